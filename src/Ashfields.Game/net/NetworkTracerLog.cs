using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Net;

/// <summary>The folder the traffic log goes in, when it is not the profile folder of the preference store.</summary>
public sealed record TrafficLogFolder(string Path);

/// <summary>
/// Appends one line per second of network traffic to "NetworkBPS_{date}.log": running totals of all bytes
/// and of the game's own bytes sent, with the smallest and largest second of each, and shows the line.
/// </summary>
public sealed class NetworkTracerLog : Behaviour
{
    public const string FileNameFormat = "NetworkBPS_{0}.log";

    public string TW_Filename = "";
    public int PrevFullBytesCount;
    public int FullBPS;
    public int FullBPSMin;
    public int FullBPSMax;
    public int PrevUserBytesCount;
    public int UserBPS;
    public int UserBPSMin;
    public int UserBPSMax;
    public float timeTmp;

    /// <summary>Whether the line is also drawn on screen.</summary>
    public bool ShowGUI = true;

    /// <summary>The local date and time the file is named after; tests give a fixed one.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    readonly GuiStyle style = new() { FontSize = 16, Alignment = TextAnchor.UpperLeft };
    readonly char[] line = new char[160];
    int lineLength;
    string? text;
    StreamWriter? file;
    bool writable = true;

    /// <summary>The last line; made into a string only when it is read (shown or asked for), not every second.</summary>
    public string LogText => text ??= new string(line, 0, lineLength);

    /// <summary>The file's full path.</summary>
    public string FilePath { get; private set; } = "";

    public static string FileNameFor(DateTime local) =>
        string.Format(CultureInfo.InvariantCulture, FileNameFormat, local.ToString("yyyy.MM.dd.hh.mm", CultureInfo.InvariantCulture));

    protected override void Start()
    {
        TW_Filename = FileNameFor(LocalNow());
        string folder = Folder(World);
        FilePath = Path.Combine(folder, TW_Filename);
        try
        {
            Directory.CreateDirectory(folder);
            // kept open: a line a second is then written without opening the file or building a string
            file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // without a file the line is still shown on screen
            writable = false;
            Log.Warning($"The traffic log '{FilePath}' cannot be written: {e.Message}");
        }
    }

    /// <summary>The given folder, else the player's profile folder (where the preference store lives), else the working folder.</summary>
    static string Folder(World? world)
    {
        if (world?.GetService<TrafficLogFolder>() is { } given)
        {
            return given.Path;
        }
        if (world?.GetService<IPreferenceStore>() is SqlitePreferenceStore { IsPersistent: true } store && Path.GetDirectoryName(store.FilePath) is { Length: > 0 } profile)
        {
            return profile;
        }
        return Directory.GetCurrentDirectory();
    }

    protected override void OnGUI()
    {
        if (!TrafficSource.IsRunning(World, out var network))
        {
            return;
        }
        int f = TrafficSource.Clamp(network.Traffic.BytesOut);
        int u = TrafficSource.Clamp(network.GameTraffic.BytesOut);
        if (Time.Now >= timeTmp + 1)
        {
            timeTmp = Time.Now;
            FullBPS = f - PrevFullBytesCount;
            UserBPS = u - PrevUserBytesCount;
            PrevFullBytesCount = f;
            PrevUserBytesCount = u;
            // a minimum is seeded by the first second measured, then only goes down
            FullBPSMin = FullBPSMin == 0 || FullBPS < FullBPSMin ? FullBPS : FullBPSMin;
            UserBPSMin = UserBPSMin == 0 || UserBPS < UserBPSMin ? UserBPS : UserBPSMin;
            FullBPSMax = Math.Max(FullBPSMax, FullBPS);
            UserBPSMax = Math.Max(UserBPSMax, UserBPS);
            lineLength = FormatLine(f, u);
            text = null;
            Append();
        }
        if (ShowGUI)
        {
            Gui.Label(new Rect(5, 5, Screen.Width / 2f, 100), LogText, style);
        }
    }

    /// <summary>
    /// "00000012: Full: F (min/max) ... User: U (min/max)", put together by hand: an interpolated line boxes
    /// each number while its method is not yet optimised, and this one runs only once a second.
    /// </summary>
    int FormatLine(int full, int user)
    {
        var span = line.AsSpan();
        int at = 0;
        Put(span, ref at, (int)MathF.Round(timeTmp), "00000000");
        PutCount(span, ref at, ": Full: ", full, FullBPSMin, FullBPSMax);
        PutCount(span, ref at, " ... User: ", user, UserBPSMin, UserBPSMax);
        return at;
    }

    /// <summary>" label: count (min/max)".</summary>
    static void PutCount(Span<char> span, ref int at, string label, int count, int min, int max)
    {
        Put(span, ref at, label);
        Put(span, ref at, count);
        Put(span, ref at, " (");
        Put(span, ref at, min);
        Put(span, ref at, "/");
        Put(span, ref at, max);
        Put(span, ref at, ")");
    }

    static void Put(Span<char> span, ref int at, ReadOnlySpan<char> text)
    {
        if (text.TryCopyTo(span[at..]))
        {
            at += text.Length;
        }
    }

    static void Put(Span<char> span, ref int at, int value, string? format = null)
    {
        if (value.TryFormat(span[at..], out int written, format, CultureInfo.InvariantCulture))
        {
            at += written;
        }
    }

    void Append()
    {
        if (!writable || file == null)
        {
            return;
        }
        try
        {
            file.Write(line, 0, lineLength);
            file.WriteLine();
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Log.Warning($"The traffic log '{FilePath}' cannot be written: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        file?.Dispose();
        file = null;
    }
}
