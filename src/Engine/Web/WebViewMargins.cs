namespace PuzzleBattle.Engine.Web;

/// <summary>Space in pixels between the screen's edges and the page.</summary>
public readonly record struct WebViewMargins(int Left, int Top, int Right, int Bottom);
