/*
 * Draws what the player would see into one bitmap and gives it out as a PNG file, a readable
 * texture or the render target itself. Both capture methods go through RenderScreen, which fills
 * the target black, lets the cameras draw into it and then has DrawInterface paint over them on
 * the same bitmap. Screen size and label painter come from Runtime.Current, so a runtime must be
 * current before any call.
 */
using System.Numerics;
using SkiaSharp;

namespace CityDrive.Engine;

/// <summary>
/// Pictures of the screen: every enabled camera without a target texture draws, lowest depth
/// first, then the interface on top in its drawing order (graphics as their coloured shapes, raw
/// images with their pictures, labels in the content's font). A screenshot is a PNG file; a name without a folder goes into
/// the persistent data folder.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG of the screen; returns the file's full path, or null (logged) when it cannot be written.</summary>
    public static string? CaptureScreenshot(string filename, int superSize = 1)
    {
        if (string.IsNullOrWhiteSpace(filename))
        {
            Log.Error("Cannot save a screenshot without a file name.");
            return null;
        }
        // A relative name is joined to the persistent folder with its subfolders kept; without
        // such a folder it resolves against the process's current directory.
        string path = Path.IsPathRooted(filename) || Platform.PersistentDataPath is not { } folder
            ? Path.GetFullPath(filename)
            : Path.Combine(folder, filename);
        var screen = Runtime.Current.Screen;
        // Kept to 1..4, so 0 gives 1 and 9 gives 4; at 2 a 1920x1080 screen becomes a 3840x2160
        // picture.
        int scale = Math.Clamp(superSize, 1, 4);
        try
        {
            using var picture = RenderScreen(screen.Width * scale, screen.Height * scale, includeInterface: true);
            byte[] png = picture.EncodeToPNG();
            if (Path.GetDirectoryName(path) is { Length: > 0 } directory)
            {
                Directory.CreateDirectory(directory);
            }
            File.WriteAllBytes(path, png);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only file and argument errors end here as null; other exceptions from drawing or
            // encoding reach the caller.
            Log.Error("Cannot save a screenshot to " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The screen as a texture whose pixels can be read.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var screen = Runtime.Current.Screen;
        using var picture = RenderScreen(screen.Width, screen.Height, includeInterface: true);
        var texture = new Texture2D(picture.width, picture.height);
        texture.ReadPixels(picture, new RectF(Vector2.Zero, new Vector2(picture.width, picture.height)), 0, 0);
        return texture;
    }

    /// <summary>Draws the screen at a size into a new render texture (the caller disposes it).</summary>
    public static RenderTexture RenderScreen(int width, int height, bool includeInterface)
    {
        var target = new RenderTexture(width, height);
        var bitmap = target.Bitmap;
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Black);
        }
        var cameras = new List<Camera>();
        foreach (var camera in World.FindObjectsOfType<Camera>())
        {
            if (camera.IsActiveAndEnabled && !camera.targetTexture.Exists())
            {
                cameras.Add(camera);
            }
        }
        // Stable: cameras of one depth keep the scene's order.
        var ordered = cameras.OrderBy(c => c.depth).ToList();
        for (int i = 0; i < ordered.Count; i++)
        {
            // Only the first camera is asked to clear, so later ones add to its picture; with no
            // camera the black fill stays.
            ordered[i].Render(target, clear: i == 0);
        }
        if (includeInterface)
        {
            // Picture pixels per screen pixel, 3840 / 1920 = 2. It is taken from the width but
            // used on both axes, so the picture should keep the screen's proportions.
            DrawInterface(target, width / (float)Math.Max(1, Runtime.Current.Screen.Width));
        }
        return target;
    }

    private static void DrawInterface(RenderTexture target, float scale)
    {
        var graphics = new List<(int Order, int Index, Graphic Graphic)>();
        int index = 0;
        foreach (var graphic in World.FindObjectsOfType<Graphic>())
        {
            if (!graphic.IsActiveAndEnabled || graphic.GetComponentInParent<Canvas>() is not { } canvas)
            {
                continue;
            }
            graphics.Add((canvas.sortingOrder, index++, graphic));
        }
        // List.Sort is not stable, so the index settles ties: orders 0, 1, 0 found in that
        // sequence draw first, third, second.
        graphics.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        using var canvasOut = new SKCanvas(target.Bitmap);
        using var paint = new SKPaint { IsAntialias = false };
        int height = target.height;
        var painter = TextPainter.For(Runtime.Current);
        foreach (var (_, _, graphic) in graphics)
        {
            float alpha = graphic.VisibleAlpha;
            if (alpha <= 0.001f)
            {
                continue;
            }
            var screen = graphic.RectTransform.ScreenRect;
            var local = graphic.RectTransform.LocalRect;
            // A raw image whose texture is anything else, or not yet created, goes on to the mesh
            // path below.
            if (graphic is RawImage { texture: RenderTexture picture } && picture.IsCreated())
            {
                // Screen y runs up and picture y down, so the top edge is measured from the
                // height: 1080 - (100 + 50) = 930 at scale 1.
                var dest = SKRect.Create(screen.X * scale, height - (screen.Y + screen.Height) * scale, screen.Width * scale, screen.Height * scale);
                paint.Color = new SKColor(255, 255, 255, (byte)(Maths.Clamp01(alpha) * 255f));
                using var image = SKImage.FromBitmap(picture.Bitmap);
                canvasOut.DrawImage(image, dest, paint);
                continue;
            }
            if (graphic is Text label)
            {
                painter.Draw(canvasOut, label, screen, local.Width != 0f ? screen.Width / local.Width : 1f, scale, height);
                continue;
            }
            var mesh = graphic.Mesh();
            if (mesh.currentIndexCount < 3)
            {
                continue;
            }
            var tint = graphic.Tint;
            var toScreen = new Vector2(
                local.Width != 0f ? screen.Width / local.Width : 1f,
                local.Height != 0f ? screen.Height / local.Height : 1f);
            var points = new SKPoint[mesh.currentIndexCount];
            var colours = new SKColor[mesh.currentIndexCount];
            // The fading left once the graphic's own and tint alphas are divided out, as both
            // return in the vertex colours: 0.2 / 0.8 / 0.5 = 0.5. The checks avoid dividing by
            // zero.
            float groupAlpha = graphic.color.A > 0f ? alpha / graphic.color.A / MathF.Max(tint.A, 1e-6f) : 0f;
            for (int i = 0; i < mesh.currentIndexCount; i++)
            {
                var v = mesh.GetVertex(mesh.Indices[i]);
                // Moves a vertex from the local rectangle to the screen one: x 0 in -50..50, shown
                // 200 wide from 300, lands at 300 + 50 * 2 = 400.
                var p = screen.Min + (new Vector2(v.position.X, v.position.Y) - local.Min) * toScreen;
                points[i] = new SKPoint(p.X * scale, height - p.Y * scale);
                var c = v.color;
                colours[i] = RenderTexture.ToSkia(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * groupAlpha));
            }
            // Raw images leave their alpha in this shared paint, so it goes back to opaque white
            // before the vertex colours are drawn.
            paint.Color = SKColors.White;
            canvasOut.DrawVertices(SKVertexMode.Triangles, points, null, colours, paint);
        }
    }
}
