namespace Wormline.Desktop;

/// <summary>The window or its OpenGL context could not be had.</summary>
public sealed class WindowException(string message) : Exception(message);
