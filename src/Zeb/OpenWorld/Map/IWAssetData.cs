namespace Zeb.OpenWorld;

/// <summary>One object a map document places in a cell.</summary>
public sealed class IWAssetData : IEquatable<IWAssetData>
{
    public int idx;
    public int prefabid;
    /// <summary>Local position: x = pos0, height y = pos2, z = pos1.</summary>
    public int pos0, pos1, pos2;
    /// <summary>Local Euler angles in degrees: yaw = rot, x = rot1, z = rot2.</summary>
    public int rot, rot1, rot2;
    /// <summary>The object kind's own data, handed on unchanged.</summary>
    public object? custom;

    public IWAssetData() { }

    public IWAssetData(IList<object?> list) => Data = list;

    /// <summary>
    /// The asset list: 5 items idx, prefab, pos0, pos1, rot; 6 or 7 add custom at 5; 8 add pos2,
    /// rot1, rot2; 9 or more add custom at 8. Throws <see cref="MapFormatException"/> on a bad item
    /// or a list shorter than 5.
    /// </summary>
    public IList<object?> Data
    {
        get
        {
            var l = new List<object?> { idx, prefabid, pos0, pos1, rot };
            if (pos2 != 0 || rot1 != 0 || rot2 != 0) { l.Add(pos2); l.Add(rot1); l.Add(rot2); }
            if (custom != null) l.Add(custom);
            return l;
        }
        set
        {
            if (value.Count < 5) throw new MapFormatException("an asset list of " + value.Count + " items (5 at least)");
            idx = MapFormat.ItemInt(value[0]);
            prefabid = MapFormat.ItemInt(value[1]);
            pos0 = MapFormat.ItemInt(value[2]);
            pos1 = MapFormat.ItemInt(value[3]);
            rot = MapFormat.ItemInt(value[4]);
            pos2 = rot1 = rot2 = 0;
            custom = null;
            if (value.Count is 6 or 7) custom = value[5];
            else if (value.Count >= 8)
            {
                pos2 = MapFormat.ItemInt(value[5]);
                rot1 = MapFormat.ItemInt(value[6]);
                rot2 = MapFormat.ItemInt(value[7]);
                if (value.Count >= 9) custom = value[8];
            }
        }
    }

    public bool Equals(IWAssetData? o) => o != null && idx == o.idx && prefabid == o.prefabid && pos0 == o.pos0 && pos1 == o.pos1
        && pos2 == o.pos2 && rot == o.rot && rot1 == o.rot1 && rot2 == o.rot2;

    public override bool Equals(object? obj) => Equals(obj as IWAssetData);

    public override int GetHashCode() => HashCode.Combine(idx, prefabid, pos0, pos1, pos2, rot, rot1, rot2);
}

/// <summary>One pedestrian waypoint of a cell: [id, posx, posz, next id, ...].</summary>
public sealed class IWNPCData
{
    public int id;
    public int posx, posy, posz;
    public List<int> targets = new();

    public IWNPCData() { }

    public IWNPCData(IList<object?> list) => Data = list;

    public IList<object?> Data
    {
        get
        {
            var l = new List<object?> { id, posx, posz };
            foreach (int t in targets) l.Add(t);
            return l;
        }
        set
        {
            if (value.Count < 3) throw new MapFormatException("a waypoint list of " + value.Count + " items (3 at least)");
            id = MapFormat.ItemInt(value[0]);
            posx = MapFormat.ItemInt(value[1]);
            posz = MapFormat.ItemInt(value[2]);
            targets.Clear();
            for (int i = 3; i < value.Count; i++) targets.Add(MapFormat.ItemInt(value[i]));
        }
    }
}
