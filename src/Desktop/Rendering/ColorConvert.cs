namespace Desktop.Rendering;

internal static class ColorConvert
{
    public static Raylib_cs.Color ToRay(this Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public static Engine.Color Scale(this Engine.Color c, float rgb, float alpha = 1f) =>
        new(Math.Clamp(c.R * rgb, 0, 1), Math.Clamp(c.G * rgb, 0, 1), Math.Clamp(c.B * rgb, 0, 1), c.A * alpha);

    public static Engine.Color Lighten(this Engine.Color c, float amount) =>
        new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);
}
