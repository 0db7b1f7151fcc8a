/*
 * Arranges marker pictures in a grid on white page images and saves each page as its own file.
 * Write goes page by page, fits each picture to its cell, labels it underneath and returns the
 * paths in page order. A picture that cannot be read leaves its cell blank; a page that cannot be
 * saved ends the run with an IOException, and earlier pages stay on disk.
 */
using OpenCvSharp;
using Zentrova.Server.Demo;

namespace Zentrova.Server;

/// <summary>Lays marker pictures out on A4 pages at 150 dpi, six per page, each with its id and name.</summary>
internal static class MarkerSheet
{
    /// <summary>
    /// A4 is 210 x 297 mm: 210 / 25.4 * 150 gives 1240 pixels, and 297 gives 1754.
    /// </summary>
    private const int PageWidth = 1240;
    private const int PageHeight = 1754;
    private const int Columns = 2;
    private const int Rows = 3;

    public static IReadOnlyList<string> Write(IReadOnlyList<(string Id, string Name, string Path)> markers, string output)
    {
        var written = new List<string>();
        var perPage = Columns * Rows;
        // A margin of 60 on each side leaves cells of 560 x 544.
        var cellW = (PageWidth - 120) / Columns;
        var cellH = (PageHeight - 120) / Rows;
        for (var page = 0; page * perPage < markers.Count; page++)
        {
            using var sheet = new Mat(PageHeight, PageWidth, MatType.CV_8UC3, Scalar.White);
            for (var k = 0; k < perPage && page * perPage + k < markers.Count; k++)
            {
                var (id, name, path) = markers[page * perPage + k];
                using var picture = Cv2.ImRead(path, ImreadModes.Color);
                if (picture.Empty()) continue;
                // The smaller ratio keeps the proportions: a 908 x 908 picture gets min(520/908,
                // 454/908) = 0.5 and becomes 454 x 454.
                var scale = Math.Min((cellW - 40) / (double)picture.Width, (cellH - 90) / (double)picture.Height);
                using var scaled = new Mat();
                Cv2.Resize(picture, scaled, new Size((int)(picture.Width * scale), (int)(picture.Height * scale)), 0, 0, InterpolationFlags.Area);
                // For k = 3 (second column, second row) and that picture, x = 60 + 560 + 53 = 673
                // and y = 60 + 544 + 20 = 624.
                var x = 60 + k % Columns * cellW + (cellW - scaled.Width) / 2;
                var y = 60 + k / Columns * cellH + 20;
                // The region shares the sheet's pixels, so copying into it draws on the page.
                using (var roi = sheet[new Rect(x, y, scaled.Width, scaled.Height)]) scaled.CopyTo(roi);
                Demo.DemoArt.Rotular(sheet, $"{id}  {name}", new Rect(x, y + scaled.Height + 8, scaled.Width, 48), Scalar.Black);
            }
            // The first page takes the given name and later ones a number: hoja.png, hoja-2.png.
            var file = page == 0 ? output : Path.Combine(Path.GetDirectoryName(output)!, $"{Path.GetFileNameWithoutExtension(output)}-{page + 1}{Path.GetExtension(output)}");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (!Cv2.ImWrite(file, sheet)) throw new IOException($"no se pudo escribir {file}");
            written.Add(file);
        }
        return written;
    }
}
