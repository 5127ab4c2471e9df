using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Carries the description of a maze on a rectangular grid: its floor cells, the walls between
/// cells, its starting rope source and further rope sources with their rope lengths. It has no
/// behaviour in the running game; the maze editor changes the description only through the
/// operations of <see cref="Configuration"/>, and the maze bake turns it into floors, walls and
/// rope stations.
/// </summary>
public sealed class MazeBuilder : Component
{
    public Configuration configuration = new();

    /// <summary>
    /// The maze as a plain record that the scene data stores whole. The three flag arrays are
    /// stored row by row: the entry of row i and column j is at i × W + j, with W = width for the
    /// floors and the horizontal walls and W = width + 1 for the vertical walls (outer edges
    /// included). Positions of rope sources are (x, y) cells; see the notes on the operations for
    /// which argument ends up as x.
    /// </summary>
    public sealed class Configuration : ISceneDataCheck
    {
        public Template? floorTemplate;
        public Template? wallTemplate;
        public Template? chainSourceTemplate;
        public int width;
        public int height;
        public bool[] floorButtons = [];
        public bool[] verticalWallButtons = [];
        public bool[] horizontalWallButtons = [];
        public MazeChainSource start;
        public MazeChainSource[] additionalSwitches = [];
        public int switchesCount;
        public int maxSwitchesCount;

        public Configuration()
        {
            width = 3;
            height = 3;
            start = new MazeChainSource();
            maxSwitchesCount = 50;
            InitButtons();
        }

        /// <summary>Fresh flag arrays for the present width and height, all false, and no source in use (the start stays).</summary>
        public void InitButtons()
        {
            floorButtons = new bool[width * height];
            verticalWallButtons = new bool[height * (width + 1)];
            horizontalWallButtons = new bool[width * (height + 1)];
            ReInitSwitches(0);
        }

        /// <summary>
        /// A new source list of maxSwitchesCount entries that keeps the first saveCount entries of the
        /// old one and marks them in use. saveCount must not exceed the old list's length nor the capacity.
        /// </summary>
        public void ReInitSwitches(int saveCount)
        {
            var list = new MazeChainSource[maxSwitchesCount];
            switchesCount = saveCount;
            for (int k = 0; k < maxSwitchesCount; k++)
            {
                list[k] = k < saveCount ? additionalSwitches[k] : new MazeChainSource();
            }
            additionalSwitches = list;
        }

        public void SwitchFloor(int i, int j) => SwitchAt(floorButtons, i, j);

        public void SwitchVertical(int i, int j) => SwitchAt(verticalWallButtons, i, j, width + 1);

        public void SwitchHorizontal(int i, int j) => SwitchAt(horizontalWallButtons, i, j);

        public bool GetFloor(int i, int j) => GetAt(floorButtons, i, j);

        public bool GetVertical(int i, int j) => GetAt(verticalWallButtons, i, j, width + 1);

        public bool GetHorizontal(int i, int j) => GetAt(horizontalWallButtons, i, j);

        /// <summary>
        /// Toggles entry i × W + j, W being differentWidth when given, else width. A column of W or
        /// more addresses a cell of the next row; an entry outside the array is the caller's error.
        /// </summary>
        public void SwitchAt(bool[] array, int i, int j, int? differentWidth = null)
        {
            int w = differentWidth ?? width;
            array[i * w + j] = !array[i * w + j];
        }

        public bool GetAt(bool[] array, int i, int j, int? differentWidth = null)
        {
            int w = differentWidth ?? width;
            return array[i * w + j];
        }

        /// <summary>Whether the start is set and lies at (x = j, y = i): row i, column j.</summary>
        public bool IsStartPoint(int i, int j) => start.IsSet && start.position.X == j && start.position.Y == i;

        public void ResetStart() => start.IsSet = false;

        public bool HasNoStart() => !start.IsSet;

        /// <summary>Whether any entry of the whole list (not only those in use) is set at (x = j, y = i).</summary>
        public bool IsSwitch(int i, int j) => GetSwitch(i, j) is not null;

        /// <summary>The first entry of the whole list that is set at (x = j, y = i), or null.</summary>
        public MazeChainSource? GetSwitch(int i, int j)
        {
            var wanted = new Vector2Int(j, i);
            foreach (var s in additionalSwitches)
            {
                if (s.position == wanted && s.IsSet) return s;
            }
            return null;
        }

        /// <summary>
        /// Places a source at (x = i, y = j) after the ones in use. On a full list nothing happens; a
        /// list whose length no longer matches maxSwitchesCount is first rebuilt at that capacity.
        /// </summary>
        public void AddSwitch(int i, int j, int segmentsCount)
        {
            if (additionalSwitches.Length != maxSwitchesCount) ReInitSwitches(switchesCount);
            if (switchesCount >= additionalSwitches.Length) return;
            additionalSwitches[switchesCount] = new MazeChainSource
            {
                position = new Vector2Int(i, j),
                segmentsCount = segmentsCount,
                IsSet = true,
            };
            switchesCount++;
        }

        /// <summary>
        /// Removes the first source in use at (x = i, y = j), set or not: the later ones move one
        /// place down and an empty entry takes the last place in use. False when none is there.
        /// </summary>
        public bool RemoveSwitch(int i, int j)
        {
            var wanted = new Vector2Int(i, j);
            for (int k = 0; k < switchesCount; k++)
            {
                if (additionalSwitches[k].position != wanted) continue;
                for (int m = k + 1; m < switchesCount; m++) additionalSwitches[m - 1] = additionalSwitches[m];
                additionalSwitches[switchesCount - 1] = new MazeChainSource();
                switchesCount--;
                return true;
            }
            return false;
        }

        /// <summary>
        /// What a stored description must hold for the operations to work on it: a grid of at least
        /// one cell, flag arrays of the sizes its width and height give, a start, no missing source
        /// entry, and a count in use within both the list and its capacity.
        /// </summary>
        public (string Field, string Problem)? Check()
        {
            if (width < 1) return (nameof(width), $"is {width}; a maze is at least 1 cell wide");
            if (height < 1) return (nameof(height), $"is {height}; a maze is at least 1 cell high");
            long w = width, h = height;
            if (SizeFault(floorButtons, w * h, "width × height") is { } f) return (nameof(floorButtons), f);
            if (SizeFault(verticalWallButtons, h * (w + 1), "height × (width + 1)") is { } v) return (nameof(verticalWallButtons), v);
            if (SizeFault(horizontalWallButtons, w * (h + 1), "width × (height + 1)") is { } hz) return (nameof(horizontalWallButtons), hz);
            if (start is null) return (nameof(start), "is missing; write an empty source { } for a maze without a start");
            if (additionalSwitches is null) return (nameof(additionalSwitches), "is missing");
            for (int k = 0; k < additionalSwitches.Length; k++)
            {
                if (additionalSwitches[k] is null) return ($"{nameof(additionalSwitches)}[{k}]", "is missing; write an empty source { }");
            }
            if (switchesCount < 0 || switchesCount > additionalSwitches.Length)
            {
                return (nameof(switchesCount), $"is {switchesCount}, but the list holds {additionalSwitches.Length} entries");
            }
            if (maxSwitchesCount < switchesCount)
            {
                return (nameof(maxSwitchesCount), $"is {maxSwitchesCount}, below the {switchesCount} sources in use");
            }
            return null;

            string? SizeFault(bool[]? array, long wanted, string rule)
            {
                if (array is null) return "is missing";
                return array.Length == wanted ? null : $"has {array.Length} entries, but {rule} of a {width} × {height} maze is {wanted}";
            }
        }
    }
}

/// <summary>A rope source of a maze: the grid cell it stands on and the length of the rope it gives.</summary>
public sealed class MazeChainSource
{
    /// <summary>The cell: x the column, y the row, as the maze editor places it.</summary>
    public Vector2Int position;

    /// <summary>Length of the rope this source gives, in segments.</summary>
    public int segmentsCount;

    /// <summary>The source is placed; an entry that is not set is empty.</summary>
    public bool IsSet;

    /// <summary>Empties the entry; its position and length stay as they were.</summary>
    public void Clear() => IsSet = false;

    public bool IsEmpty() => !IsSet;

    /// <summary>Places the source at (x = i, y = j).</summary>
    public void SetPosition(int i, int j)
    {
        position = new Vector2Int(i, j);
        IsSet = true;
    }

    public void SetPosition(Vector2Int p)
    {
        position = p;
        IsSet = true;
    }
}
