/*
 * Stands in for the platform's host application in tests: queries return settable fields, and each
 * call is appended to Calls in the order it arrives.
 */
using Ashfields.Game.Host;

namespace Ashfields.Game.Tests.Host;

/// <summary>A host application that answers set values and records every call by name.</summary>
sealed class FakeHost : IHostApplication
{
    public readonly List<string> Calls = [];
    public int Status = 3;
    public bool AdProj = true;
    /// <summary>
    /// Starts false, the opposite of what the bridge answers without a host, so a test can tell the
    /// two apart.
    /// </summary>
    public bool Reward { get; set; }
    public string Channel = "overseas";
    public int Age = 16;
    public int Plan = 2;

    public int GetStatus() => Answer(nameof(GetStatus), Status);
    public bool GetAdProj() => Answer(nameof(GetAdProj), AdProj);
    public bool GetReward() => Answer(nameof(GetReward), Reward);
    public string GetChannel() => Answer(nameof(GetChannel), Channel);
    public int GetAge() => Answer(nameof(GetAge), Age);
    public int GetPlan() => Answer(nameof(GetPlan), Plan);
    public void Exit() => Calls.Add(nameof(Exit));
    public void MoreGame() => Calls.Add(nameof(MoreGame));
    public void ClickYS() => Calls.Add(nameof(ClickYS));
    public void ClickAge() => Calls.Add(nameof(ClickAge));
    public void Wuchu() => Calls.Add(nameof(Wuchu));
    public void OpenNativeIcon() => Calls.Add(nameof(OpenNativeIcon));
    public void CloseNativeIcon() => Calls.Add(nameof(CloseNativeIcon));
    /// <summary>
    /// Calls with an argument add it after a space, so ChangeState(5) is recorded as "ChangeState
    /// 5".
    /// </summary>
    public void ChangeState(int num) => Calls.Add($"{nameof(ChangeState)} {num}");
    public void ShowTip(string s) => Calls.Add($"{nameof(ShowTip)} {s}");
    /// <summary>
    /// Only records the request; a test reports the outcome itself through RewardNode.
    /// </summary>
    public void OpenVideo() => Calls.Add(nameof(OpenVideo));

    /// <summary>
    /// Records before returning, so repeated queries show as repeated entries.
    /// </summary>
    T Answer<T>(string name, T value)
    {
        Calls.Add(name);
        return value;
    }
}
