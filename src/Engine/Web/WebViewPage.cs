namespace PuzzleBattle.Engine.Web;

/// <summary>One showing of a page: its address and the screen rectangle in pixels (from the top left) it fills.</summary>
public readonly record struct WebViewPage(string Url, int X, int Y, int Width, int Height);
