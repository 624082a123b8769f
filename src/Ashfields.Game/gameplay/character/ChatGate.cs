namespace Ashfields.Game.Character;

/// <summary>
/// The host's rules for one sender's chat lines: at most <see cref="MaxLength"/> characters, at most
/// <see cref="MaxMessages"/> lines in <see cref="WindowSeconds"/>. The host writes the line in the chat's own
/// form, "&lt;color=yellow&gt;" + name + " : &lt;/color&gt;" + text, from the name it recorded for the sender;
/// markup in the typed text is shown as typed rather than read as markup.
/// </summary>
public sealed class ChatGate
{
    public const int MaxLength = 200;
    public const int MaxMessages = 5;
    public const double WindowSeconds = 10.0;

    /// <summary>Colours the sender's name in front of the text.</summary>
    public const string NamePrefix = "<color=yellow>";

    public const string NameSuffix = " : </color>";

    /// <summary>Stands in for '&lt;' in typed text so it can never open a markup tag.</summary>
    public const char EscapedLess = '＜';

    readonly double[] sent = new double[MaxMessages];
    int next;
    int count;

    /// <summary>The line to relay, or none with the reason when the sender may not send this now.</summary>
    public string? Admit(string? text, string senderName, double now, out string reason)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "the message is empty";
            return null;
        }
        if (text.Length > MaxLength)
        {
            reason = $"the message has {text.Length} characters, more than {MaxLength}";
            return null;
        }
        if (count == MaxMessages && now - sent[next] < WindowSeconds)
        {
            reason = $"more than {MaxMessages} messages in {WindowSeconds:0} seconds";
            return null;
        }
        sent[next] = now;
        next = (next + 1) % MaxMessages;
        count = Math.Min(count + 1, MaxMessages);
        reason = "";
        return NamePrefix + senderName + NameSuffix + Escape(text);
    }

    public static string Escape(string text) => text.Replace('<', EscapedLess);
}
