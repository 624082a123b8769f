namespace Ashfields.Net;

/// <summary>The first byte of every message; docs/net-protocol.md gives each payload.</summary>
enum MessageId : byte
{
    // server to client
    Hello = 1,
    SceneChange = 2,
    Spawn = 3,
    Destroy = 4,
    State = 5,
    Rpc = 6,
    Owner = 7,
    Time = 8,
    SceneReady = 9,
    StateFrame = 10,

    // client to server
    Ready = 16,
    Command = 17,
    StateAck = 18,
    Join = 19,
}
