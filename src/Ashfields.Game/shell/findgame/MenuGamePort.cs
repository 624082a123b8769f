namespace Ashfields.Game.Shell.FindGame;

/// <summary>The game port the command line gave the menu: where its host listens and where it looks for hosts on the local network.</summary>
public sealed record MenuGamePort(int Port);
