using System.Globalization;
using Ashfields.Engine.Diagnostics;
using LiteNetLib;

namespace Ashfields.Net.Diagnostics;

/// <summary>
/// The transport library's own messages, which it would otherwise print to standard output, go through the
/// game's log: to its file, under its cap, with floods of alike lines counted instead of written. The
/// library's errors are about packets and sockets, not the game, so they arrive as warnings.
/// </summary>
sealed class NetLibraryLog : INetLogger
{
    static readonly NetLibraryLog instance = new();

    /// <summary>Installs the route once per process; the library keeps one logger for all its managers.</summary>
    public static void Install() => NetDebug.Logger ??= instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text = args.Length == 0 ? str : Format(str, args);
        Log.Write(level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, "Network library: " + text);
    }

    static string Format(string str, object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            return str;
        }
    }
}
