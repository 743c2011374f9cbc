using System.Globalization;
using System.Text;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Writes the window's current picture as a PNG, with a text file beside it listing the texts drawn and where.</summary>
internal static class Screenshot
{
    /// <summary>Call after everything is drawn and before the buffers are swapped.</summary>
    public static void Save(string path, IReadOnlyList<DrawnText> texts)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Drawing is batched; flush it so the frame is complete in the buffer being read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var sb = new StringBuilder();
            foreach (var t in texts)
            {
                var r = t.Bounds;
                sb.Append(CultureInfo.InvariantCulture, $"{t.Kind}\t{t.Name}\t{r.X:0}\t{r.Y:0}\t{r.Width:0}\t{r.Height:0}\t{t.Text.Replace("\n", "\\n")}\n");
            }
            DurableFile.Write(Path.ChangeExtension(path, ".txt"), Encoding.UTF8.GetBytes(sb.ToString()));
            // The picture appears last and whole, so whoever waits for it finds both files complete.
            DurableFile.WriteByPath(path, temp =>
            {
                if (!Raylib.ExportImage(image, temp)) throw new IOException($"The screenshot '{path}' could not be written.");
            });
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
