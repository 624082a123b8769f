namespace Ashfields.Engine.Diagnostics;

/// <summary>
/// Writes the state that separate processes of one game compare into the log, when a script or a timer
/// asks. A world has at most one, as a service.
/// </summary>
public interface IStateReport
{
    void WriteReport();
}
