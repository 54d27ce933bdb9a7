using System.Numerics;

/// <summary>Framework helpers: colours from hex text, grids fitted to their content, the screen's size.</summary>
public static class UtilityFrameWork
{
    /// <summary>Sets the image's colour, alpha included, from "#RRGGBB" (also "#RGB" and "#RRGGBBAA"); bad text leaves it as it was.</summary>
    public static void SetImageColorFromHex(Image? image, string? hex)
    {
        if (image == null)
        {
            MurmurManor.Engine.Logging.Log.Error("SetImageColorFromHex: no image");
            return;
        }
        if (!Color.TryParseHtml(hex, out var color))
        {
            MurmurManor.Engine.Logging.Log.Error("Bad colour: " + hex);
            return;
        }
        image.Color = color;
    }

    /// <summary>
    /// Sets the grid on <paramref name="content"/> to as many columns (rows, for a grid that fills columns first)
    /// as fit with at least the minimum spacing, spreading them evenly when the gaps get wide.
    /// </summary>
    public static void ChangeGridBySpacingAndQuantity(LayoutRect? content, float spacingOfEachItemMinimun = 20, int numberOfItemPrevious = -1)
    {
        var grid = content?.SceneObject.GetComponent<GridLayout>();
        if (content == null || grid == null)
        {
            MurmurManor.Engine.Logging.Log.Error("ChangeGridBySpacingAndQuantity: no grid layout");
            return;
        }
        var size = content.Size;
        if (grid.StartAxis == GridAxis.Horizontal) FitColumns(grid, size.X, spacingOfEachItemMinimun, numberOfItemPrevious);
        else FitRows(grid, size.Y, spacingOfEachItemMinimun, numberOfItemPrevious);
    }

    private static void FitColumns(GridLayout grid, float width, float minimum, int n)
    {
        var cell = grid.CellSize.X;
        while (true)
        {
            var p = grid.Padding;
            var available = width - p.Left - p.Right;
            n = NextCount(n, available, cell);
            grid.ConstraintCount = n;
            if (n <= 1)
            {
                grid.ChildAlignment = TextAlignment.MiddleCenter;
                return;
            }
            var spacing = (available - cell * n) / (n - 1);
            if (spacing < minimum) continue;
            if (spacing > 5 * p.Left)
            {
                var gap = (width - n * cell) / (n + 1);
                grid.Padding = p with { Left = (int)gap, Right = (int)gap };
                spacing = gap;
            }
            grid.Spacing = grid.Spacing with { X = spacing };
            return;
        }
    }

    private static void FitRows(GridLayout grid, float height, float minimum, int n)
    {
        var cell = grid.CellSize.Y;
        while (true)
        {
            var p = grid.Padding;
            var available = height - p.Top - p.Bottom;
            n = NextCount(n, available, cell);
            grid.ConstraintCount = n;
            if (n <= 1)
            {
                grid.ChildAlignment = TextAlignment.MiddleLeft;
                return;
            }
            var spacing = (available - cell * n) / (n - 1);
            if (spacing < minimum) continue;
            if (spacing > 5 * p.Top)
            {
                var gap = (height - n * cell) / (n + 1);
                grid.Padding = p with { Top = (int)gap, Bottom = (int)gap };
                spacing = gap;
            }
            // Rows are spaced along the axis they were fitted to.
            grid.Spacing = grid.Spacing with { Y = spacing };
            return;
        }
    }

    // -1 asks for as many whole cells as fit; otherwise one fewer than last time. A cell wider than the room
    // (or of no width) leaves one, so the fitting always ends.
    private static int NextCount(int n, float available, float cell)
    {
        if (n == -1)
        {
            var whole = (int)cell;
            n = whole <= 0 ? 1 : (int)available / whole;
        }
        else n -= 1;
        return Math.Max(1, n);
    }

    /// <summary>The window's (or the virtual screen's) size in pixels.</summary>
    public static Vector2 ScreenSize()
    {
        var world = World.CurrentOrNull;
        var ui = world == null ? null : UiSystem.Of(world);
        var s = ui?.ScreenSize ?? UiSystem.DefaultScreen;
        return s.X > 0 && s.Y > 0 ? s : UiSystem.DefaultScreen;
    }
}
