namespace Tunelark.Screens;

/// <summary>Where the game screen is: laid open over the menu, sliding away, out of the way, or sliding back.</summary>
public enum GameScreenState { Open, Closing, Closed, Opening }
