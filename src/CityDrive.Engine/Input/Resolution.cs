namespace CityDrive.Engine;

/// <summary>A screen mode: width and height in pixels and refresh rate in Hz.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);
