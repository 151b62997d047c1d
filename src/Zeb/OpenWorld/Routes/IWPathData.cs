namespace Zeb.OpenWorld;

public sealed partial class IWManager
{
    /// <summary>One search node and one element of a cell path.</summary>
    public sealed class IWPathData
    {
        public int X, Y;
        public string key = "";
        public IWCellData? cd;
        /// <summary>The side the path enters by (0 for a start node whose entry is unknown).</summary>
        public IWDirection entry;
        /// <summary>The side the path leaves by; 0 until the path is complete, and on the goal node.</summary>
        public IWDirection exit;
        public int distance;
        public IWPathData? prev;

        public IWPathData() { }

        public IWPathData(int x, int y, IWDirection entry, IWCellData? cd, string? key = null)
        {
            X = x;
            Y = y;
            this.key = key ?? CellKey.Of(x, y);
            this.entry = entry;
            this.cd = cd;
        }

        public override bool Equals(object? obj) => ReferenceEquals(this, obj) || obj is IWPathData o && o.X == X && o.Y == Y;
        public override int GetHashCode() => HashCode.Combine(X, Y);
        public override string ToString() => key + "_" + IWSides.ShortName(entry) + "->" + IWSides.ShortName(exit);
    }

    /// <summary>One route leg (and, while a tour is built, one tour state).</summary>
    public sealed class IWRouteData
    {
        public string key = "";
        public int x, y;
        /// <summary>The sides by which the leg's cell counts as reached.</summary>
        public IWDirection entry;
        public IWDirection exit;
        public IWDestinationType type = IWDestinationType.IWDestination1;
        public IWCellData? celldata;
        public List<IWPathData> path = new();
        public int pathidx;
        public int visitcount;

        public IWRouteData() { }

        public IWRouteData(int x, int y, IWDirection entry)
        {
            this.x = x;
            this.y = y;
            this.entry = entry;
            key = CellKey.Of(x, y);
        }

        public string RouteKey => key + "_" + IWSides.Name(entry);

        public override string ToString() =>
            "Target:" + string.Join(", ", path) + " [" + key + " IN (" + IWSides.Name(entry) + ") -> OUT (" + IWSides.Name(exit) + ")";
    }
}
