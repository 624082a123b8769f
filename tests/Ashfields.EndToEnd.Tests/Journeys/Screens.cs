namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>A rectangle of the 1280x720 window, in pixels from its top-left corner (y down).</summary>
public readonly record struct Area(int X0, int Y0, int X1, int Y1)
{
    public override string ToString() => $"({X0},{Y0})-({X1},{Y1})";
}

/// <summary>Where the things the journeys look at and click are drawn on the 1280x720 window.</summary>
public static class Screens
{
    // the welcome page: the side panel with the title and the column of mode buttons (52 high, 6 apart), the gold bar top right
    public const string SinglePlayer = "260 175";
    public const string HostOnline = "260 233";
    public const string FindAGame = "260 349";
    public const string ConnectByAddress = "260 407";
    public const string GiftBox = "1170 132";
    public static readonly Area LatinTitle = new(80, 47, 440, 107);
    public static readonly Area ChineseSubtitle = new(80, 107, 440, 135);
    public static readonly Area SidePanel = new(70, 25, 450, 695);
    public static readonly Area GoldAmount = new(980, 30, 1120, 94);

    // the character pages: the first kind card, the name field and the create button, the chosen character
    public const string FirstKind = "707 300";
    public const string NameField = "850 250";
    public const string Create = "700 454";
    public const string EnterTheWorld = "650 414";
    public static readonly Area TypedName = new(560, 220, 1140, 278);
    public static readonly Area ChosenName = new(500, 196, 1080, 252);

    // the enter-the-world page of a join: the address field and the line under it that names a bad one
    public const string AddressField = "700 524";
    public static readonly Area AddressArea = new(500, 464, 1080, 552);
    public static readonly Area AddressMessage = new(500, 556, 880, 616);

    public const string HostOnLan = "260 309";

    // the game list: its first and second entries (matches first, then the local network's hosts)
    public const string FirstMatch = "640 274";
    public const string SecondMatch = "640 338";
    public static readonly Area FirstMatchArea = new(235, 244, 1045, 304);
    public static readonly Area SecondMatchArea = new(235, 308, 1045, 368);

    // the in-game menu page in the middle of the view
    public const string Disconnect = "640 445";
    public static readonly Area GameMenuPanel = new(440, 150, 840, 570);

    // the message box in the middle of the menu: its header line
    public static readonly Area MessageBox = new(390, 225, 890, 315);

    public static readonly Area Whole = new(0, 0, 1280, 720);

    /// <summary>Light glyphs on a dark panel: the pixels of an area brighter than a mid grey.</summary>
    public static bool[] Glyphs(PictureCheck picture, Area area)
    {
        var mask = new bool[(area.X1 - area.X0) * (area.Y1 - area.Y0)];
        int i = 0;
        for (int y = area.Y0; y < area.Y1; y++)
        {
            for (int x = area.X0; x < area.X1; x++)
            {
                var (r, g, b) = picture.Pixel(x, y);
                mask[i++] = (r * 3 + g * 6 + b) / 10 > 110;
            }
        }
        return mask;
    }

    /// <summary>
    /// How far the glyphs of an area differ between two pictures: pixels lit in one and not the other, over
    /// the pixels lit in either (0 the same text, 1 nothing in common).
    /// </summary>
    public static double GlyphDifference(PictureCheck a, PictureCheck b, Area area)
    {
        var ma = Glyphs(a, area);
        var mb = Glyphs(b, area);
        int either = 0, differ = 0;
        for (int i = 0; i < ma.Length; i++)
        {
            if (ma[i] || mb[i])
            {
                either++;
            }
            if (ma[i] != mb[i])
            {
                differ++;
            }
        }
        return either == 0 ? 0 : differ / (double)either;
    }

    /// <summary>The share of an area's pixels whose brightness differs by more than a few steps between two pictures.</summary>
    public static double ChangedShare(PictureCheck a, PictureCheck b, Area area)
    {
        int changed = 0;
        for (int y = area.Y0; y < area.Y1; y++)
        {
            for (int x = area.X0; x < area.X1; x++)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                if (Math.Abs((r1 * 3 + g1 * 6 + b1) - (r2 * 3 + g2 * 6 + b2)) / 10 > 12)
                {
                    changed++;
                }
            }
        }
        return changed / (double)((area.X1 - area.X0) * (area.Y1 - area.Y0));
    }

    public static int Contrast(PictureCheck picture, Area area) => picture.Contrast(area.X0, area.Y0, area.X1, area.Y1);

    public static PictureCheck Shot(GameRun run, string name)
    {
        var picture = new PictureCheck(Path.Combine(run.Profile, "shots", name + ".png"));
        Assert.True((picture.Width, picture.Height) == (1280, 720), $"{name}: {picture.Width}x{picture.Height}\n{run}");
        return picture;
    }

    /// <summary>
    /// A picture in which something was drawn, not a flat fill: at least <paramref name="colours"/> colours
    /// and light next to dark. A view close up against flat-shaded walls has few colours.
    /// </summary>
    public static PictureCheck DrawnShot(GameRun run, string name, int colours = 40)
    {
        var picture = Shot(run, name);
        int seen = picture.DistinctColours();
        int contrast = Contrast(picture, Whole);
        Assert.True(seen >= colours && contrast > 50, $"{name}: {seen} colours, contrast {contrast}: nothing drawn\n{run}");
        return picture;
    }

    /// <summary>A run that ended well: exit code 0 and no error in its log (a fault caught in the frame loop is logged as one).</summary>
    public static void EndedCleanly(GameRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.False(run.Log.Contains("[Error]", StringComparison.Ordinal), $"the log has an error\n{run}");
    }

    /// <summary>Asserts that the log holds these lines in this order, each after the one before.</summary>
    public static void InOrder(GameRun run, params string[] lines)
    {
        int from = 0;
        foreach (var line in lines)
        {
            int at = run.Log.IndexOf(line, from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"the log has no \"{line}\" after position {from}\n{run}");
            from = at + line.Length;
        }
    }
}
