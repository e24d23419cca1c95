/*
 * Looks up the current runtime's random source on each draw, so all callers under one runtime
 * share a sequence and their call order affects the results.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>The current runtime's random source.</summary>
public static class Rng
{
    private static RandomSource Source => Runtime.Current.Random;

    public static float Value => Source.Value;

    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
}
