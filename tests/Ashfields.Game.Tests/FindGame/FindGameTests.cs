/*
 * Drives the real main menu scene in a network test rig while an in-process HTTP handler plays the
 * matchmaking service. The constructor registers the preference store and the matchmaking client,
 * then loads the scene and runs one frame, so every test starts at the open menu. Tests act on the
 * menu through menu.Do and use rig.WaitFor where an answer arrives asynchronously. The handler
 * counts the list requests and keeps the last join body, which shows what really left the client.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.FindGame;
using Ashfields.Net.Matchmaking;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.FindGame;

/// <summary>
/// The menu's game list against a stand-in matchmaking service: what the entries show, that opening the
/// page asks once, the password of a private match asked in a masked field and never written down, the
/// connecting page's time-out, and the connection settings' own checks.
/// </summary>
public sealed class FindGameTests : IDisposable
{
    /// <summary>
    /// Replaces the transport beneath HttpClient, so requests are answered here and no socket is
    /// opened for them. Paths it doesn't know get an empty object with status 200, which keeps
    /// unrelated calls from failing a test.
    /// </summary>
    sealed class StandInService : HttpMessageHandler
    {
        public int Lists;
        public string? JoinBody;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // AbsolutePath leaves out the query string, so a list request matches "/matches"
            // whatever paging it asks for.
            string path = request.RequestUri!.AbsolutePath;
            string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            object answer = path switch
            {
                "/matches" when request.Method == HttpMethod.Get => Listed(),
                "/matches/m2/join" => Joined(body),
                _ => new { },
            };
            // The answer is declared as object, and the serializer then goes by the runtime type,
            // so the fields of the anonymous types are written out.
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(JsonSerializer.Serialize(answer), Encoding.UTF8, "application/json") };
        }

        object Listed()
        {
            // Requests may run on other threads than the test reading the counter, so the
            // increment is atomic.
            Interlocked.Increment(ref Lists);
            return new
            {
                matches = new[]
                {
                    new { id = "m1", name = "Ash", currentPlayers = 1, maxSize = 4, isPrivate = false, domain = 0 },
                    new { id = "m2", name = "Locked", currentPlayers = 2, maxSize = 6, isPrivate = true, domain = 0 },
                },
                page = 0,
                size = 50,
                total = 2,
            };
        }

        object Joined(string body)
        {
            // Kept before the answer is returned; the password test waits for this field to become
            // non-null.
            JoinBody = body;
            // a port nobody listens on: the join starts and goes nowhere, which is all this test needs
            return new { id = "m2", hostAddress = "127.0.0.1", hostPort = 9, ticket = "t", ticketLifetimeSeconds = 60.0 };
        }
    }

    readonly NetRig rig = new();
    readonly StandInService service = new();
    readonly World menu;

    /// <summary>
    /// The services go in before the scene is loaded so that the menu's objects can find them from
    /// their first frame on. The base address serves to make relative request paths valid, since
    /// the handler answers before any connection is made.
    /// </summary>
    public FindGameTests()
    {
        menu = rig.NewWorld("menu");
        menu.MakeCurrent();
        menu.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        menu.SetService(new MatchmakerClient(new HttpClient(service) { BaseAddress = new Uri("http://127.0.0.1:1/") }));
        menu.Scenes.Register("mainmenu", MainMenuScene.Build);
        menu.Scenes.Load("mainmenu");
        menu.Tick(1.0 / 60);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Searches again on each use, inactive objects included, because the list page is closed until
    /// it is opened.
    /// </summary>
    GUIGameRoomLoader Loader => menu.Do(() => menu.FindObjectOfType<GUIGameRoomLoader>(includeInactive: true)!);

    /// <summary>
    /// Opens the page as the menu button would and waits until both matches are drawn, so callers
    /// can index Rooms straight away.
    /// </summary>
    void OpenList()
    {
        menu.Do(() => menu.FindObjectOfType<MainMenuManager>()!.FindInternetGame());
        rig.WaitFor(() => Loader.Rooms.Count == 2, "the two matches drawn");
    }

    /// <summary>
    /// Checks the drawn texts first and the request count after them, since one opening must cost
    /// one request. With entry height h, the two entries lie at 0 and h and the content is 2h high.
    /// </summary>
    [Fact]
    public void The_list_shows_each_match_with_its_players_privacy_and_the_services_round_trip_asked_once_per_opening()
    {
        OpenList();
        var rooms = Loader.Rooms;
        Assert.Equal(["Ash 1/4", "Locked 2/6 is Private"], rooms.Select(r => r.RoomName!.Value));
        Assert.Contains("list ", rooms[0].Details!.Value);
        Assert.Contains(" ms", rooms[0].Details!.Value);
        // the details are in the table's language, Chinese unless the player chose English
        string privateText = Ashfields.Game.Shell.Localization.LocalizationManager.GetInstance.Text("match.private");
        Assert.Contains(privateText, rooms[1].Details!.Value);
        Assert.DoesNotContain(privateText, rooms[0].Details!.Value);
        // the entries stack down the list, one entry high each, and the content is as high as they are
        var heights = rooms.Select(r => r.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray();
        float h = Loader.GameRoomPrefab!.SizeDelta.Y;
        Assert.Equal([0f, h], heights);
        Assert.Equal(2 * h, Loader.Canvas!.SizeDelta.Y);
        Assert.Equal(1, service.Lists);

        // the refresh button asks again and draws the same list, not a second copy of it
        menu.Do(Loader.Refresh);
        // The old list also has two rooms, so the room count alone would be satisfied at once. The
        // second request and the end of the refresh have to be awaited as well.
        rig.WaitFor(() => service.Lists == 2 && Loader.Rooms.Count == 2 && !Drova.gameManager!.IsRefreshing, "the list asked again");
        // Gives the replaced entries a frame to disappear before the live ones are counted.
        menu.Tick(1.0 / 60);
        Assert.Equal(2, Loader.Rooms.Count);
        Assert.Equal(2, menu.Do(() => menu.FindObjectsOfType<GUIGameRoom>().Count(r => r.IsAlive() && r.Match != null)));
    }

    /// <summary>
    /// Joining marks the match as private, and starting the game with an empty password then opens
    /// the popup instead of connecting. Confirming it sends the join request, whose body must
    /// contain the typed text, while the display shows one star per character.
    /// </summary>
    [Fact]
    public void A_private_match_asks_its_password_in_a_masked_field_that_is_sent_to_the_service_and_never_shown_or_logged()
    {
        OpenList();
        menu.Do(() => Loader.Rooms[1].JoinRoom());
        Assert.True(menu.LogCapture.Contains("Is private "));
        menu.Do(() => Drova.gameManager!.StartGame("", DrovaGameType.Connect));
        var popup = menu.Do(() => menu.FindObjectOfType<Popup>(includeInactive: true)!);
        Assert.True(popup.IsShowing);
        Assert.Equal(InputContentType.Password, popup.Field!.ContentType);
        const string secret = "hunter2-ash";
        menu.Do(() => popup.Field.Text = secret);
        Assert.Equal(new string('*', secret.Length), popup.Field.DisplayText);
        menu.Do(() => popup.First!.OnClick.Invoke());
        rig.WaitFor(() => service.JoinBody != null, "the join asked of the service");
        menu.Tick(1.0 / 60);
        Assert.Contains(secret, service.JoinBody);
        // the field lets the password go once it is used
        Assert.Equal("", popup.Field.Text);
        Assert.DoesNotContain(menu.LogCapture.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs 540 frames, 9 seconds, in which the page must still be waiting, and then 62 more. That
    /// makes 602 frames or about 10.03 seconds, just past the limit, so a time-out that comes too
    /// early fails as well as one that comes too late.
    /// </summary>
    [Fact]
    public void The_connecting_page_reports_a_time_out_after_ten_seconds_without_a_connection_and_stops_its_spinner()
    {
        var page = menu.Do(() => menu.FindObjectOfType<ConnectingEvent>(includeInactive: true)!);
        menu.Do(() => menu.FindObjectOfType<MainMenuManager>()!.OpenPanelByName("Connecting"));
        Assert.NotEqual(ConnectingEvent.TimedOutText, page.TextInfo!.Value);
        menu.Run(9 * 60, 1.0 / 60);
        Assert.True(page.Preloading!.ActiveSelf);
        Assert.NotEqual(ConnectingEvent.TimedOutText, page.TextInfo.Value);
        menu.Run(62, 1.0 / 60);
        Assert.Equal(ConnectingEvent.TimedOutText, page.TextInfo.Value);
        Assert.False(page.Preloading.ActiveSelf);
    }

    /// <summary>
    /// 1 and 65535 are the accepted ends, and 0 and 65536 lie just outside them. Surrounding spaces
    /// are tolerated, but a letter, a minus sign or an empty field leaves the old port in place.
    /// </summary>
    [Theory]
    [InlineData("7000", 7000)]
    [InlineData(" 65535 ", 65535)]
    [InlineData("1", 1)]
    [InlineData("0", 7777)]
    [InlineData("65536", 7777)]
    [InlineData("-5", 7777)]
    [InlineData("80a", 7777)]
    [InlineData("", 7777)]
    public void Only_a_port_from_1_to_65535_replaces_the_port(string typed, int port)
    {
        var info = menu.Do(() => menu.FindObjectOfType<ConnectionInfo>(includeInactive: true)!);
        var field = menu.Do(() => new GameObject("Port").AddComponent<InputField>());
        menu.Do(() =>
        {
            // Set to a known port first, so that a rejected entry shows up as 7777 still standing.
            Drova.gameNetwork!.NetworkPort = 7777;
            field.Text = typed;
            info.SetPort(field);
        });
        Assert.Equal(port, Drova.gameNetwork!.NetworkPort);
    }
}
