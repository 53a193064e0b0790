using Hushstep.Game.StageFiles;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Scenes;

/// <summary>A stage's floor plan as a small picture for its card: floor light, walls dark, the start and the goal marked.</summary>
public static class StagePicture
{
    private static readonly byte[] Floor = [214, 220, 200, 255], Wall = [52, 56, 72, 255], None = [0, 0, 0, 0];
    private static readonly byte[] Start = [245, 158, 51, 255], Goal = [70, 200, 110, 255];

    /// <summary>The plan at <paramref name="cell"/> pixels a cell (so a bigger plan makes a bigger picture, drawn to fit).</summary>
    public static PixelBuffer Of(StageFile stage, int cell = 4)
    {
        var picture = new PixelBuffer(stage.Width * cell, stage.Height * cell);
        for (int c = 0; c < stage.Width; c++)
            for (int r = 0; r < stage.Height; r++)
                Fill(picture, c, r, cell, stage.Cells[c, r] switch { CellKind.Floor => Floor, CellKind.Blocked => Wall, _ => None });
        Fill(picture, stage.StartColumn, stage.StartRow, cell, Start);
        foreach (var o in stage.Objects)
            if (o.Kind.Name == "goal" && stage.CellAt(o.At) is (int gc, int gr)) Fill(picture, gc, gr, cell, Goal);
        return picture;
    }

    private static void Fill(PixelBuffer picture, int column, int row, int cell, byte[] colour)
    {
        for (int y = row * cell; y < (row + 1) * cell; y++)
            for (int x = column * cell; x < (column + 1) * cell; x++)
                colour.CopyTo(picture.Rgba, (y * picture.Width + x) * 4);
    }
}
