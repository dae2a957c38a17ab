using Keldora.Engine;

namespace Keldora.Desktop.Rendering;

/// <summary>The procedural surfaces the rich world shader draws; the number is what the vertices carry.</summary>
public enum Surface
{
    Plain = 0,
    /// <summary>Lime or mud plaster, worn through to mud-brick courses here and there.</summary>
    Wall = 1,
    Wood = 2,
    Tiles = 3,
    Earth = 4,
    Path = 5,
    Grass = 6,
    Water = 7,
}

/// <summary>
/// Which surface a renderer wears, from the names the scene gives its objects: the object's own name first,
/// then its parent's, so "Village/Mosque/Portal/Left" is tile work and a house's "Shell" is a wall. Figures,
/// foliage and small props stay plain.
/// </summary>
public static class Surfaces
{
    private static readonly (string Prefix, Surface Surface)[] ByName =
    [
        // Openings and glass keep their flat colour, whatever wall they sit in.
        ("Window", Surface.Plain), ("SideWindow", Surface.Plain), ("Glass", Surface.Plain), ("Niche", Surface.Plain),
        ("WindowSill", Surface.Wood), ("Sill", Surface.Wood),
        ("Water", Surface.Water), ("Channel", Surface.Water), ("Riverbed", Surface.Earth), ("River", Surface.Water), ("Pool", Surface.Water), ("Howz", Surface.Water),
        ("Dome", Surface.Tiles), ("DrumTiles", Surface.Tiles), ("MinaretTiles", Surface.Tiles), ("Tiles", Surface.Tiles),
        ("PortalBand", Surface.Tiles), ("Portal", Surface.Tiles),
        ("Door", Surface.Wood), ("ShutDoor", Surface.Wood), ("Jamb", Surface.Wood), ("dor_", Surface.Wood), ("Leaf", Surface.Wood), ("Beam", Surface.Wood),
        ("Plank", Surface.Wood), ("Lintel", Surface.Wood), ("ShutLintel", Surface.Wood), ("Log", Surface.Wood), ("Woodpile", Surface.Wood),
        ("Gate", Surface.Wood), ("Takht", Surface.Wood), ("TeaTakht", Surface.Wood), ("Bench", Surface.Wood), ("Table", Surface.Wood),
        ("Stool", Surface.Wood), ("Shelf", Surface.Wood), ("Stake", Surface.Wood), ("TowerBeam", Surface.Wood), ("Kennel", Surface.Wood),
        ("Paving", Surface.Path), ("Path", Surface.Path), ("Road", Surface.Path), ("SquareBorder", Surface.Path), ("Kerb", Surface.Path),
        ("Meadow", Surface.Grass), ("Grass", Surface.Grass), ("Field", Surface.Grass),
        ("Ground", Surface.Earth), ("Earth", Surface.Earth), ("SoftSoil", Surface.Earth), ("Slope", Surface.Earth),
        ("Hill", Surface.Earth), ("Square", Surface.Path),
        ("Shell", Surface.Wall), ("Parapet", Surface.Wall), ("Plinth", Surface.Wall), ("Wall", Surface.Wall), ("OrchardWall", Surface.Wall),
        ("WellWall", Surface.Wall), ("OverDoor", Surface.Wall), ("OverGreenDoor", Surface.Wall), ("Block", Surface.Wall),
        ("Minaret", Surface.Wall), ("Tower", Surface.Wall), ("Hall", Surface.Wall), ("Drum", Surface.Wall),
    ];

    /// <summary>Names of parents whose plain parts are walls (a house's or the mosque's own blocks).</summary>
    private static readonly string[] WallParents = ["House", "Mosque", "OldHouse", "Neighbour", "FatherHouse", "Shed", "Tanoor"];

    public static Surface Of(MeshRenderer r)
    {
        // Moving things are people, animals and tools, except the doors that swing.
        if (r.shape is Shape.Sphere or Shape.Capsule) return Surface.Plain;
        var go = r.GameObject;
        if (ByOwnName(go.Name) is { } own) return own;
        var parent = go.Transform.Parent?.GameObject;
        if (parent is null || r.dynamic && !IsDoor(parent.Name)) return Surface.Plain;
        if (ByOwnName(parent.Name) is { } inherited && inherited is Surface.Tiles or Surface.Wood or Surface.Water or Surface.Wall) return inherited;
        foreach (var w in WallParents) if (parent.Name.Contains(w, StringComparison.Ordinal) && r.shape == Shape.Box) return Surface.Wall;
        return Surface.Plain;
    }

    private static bool IsDoor(string name) => name.StartsWith("dor_", StringComparison.Ordinal) || name.Contains("Door", StringComparison.Ordinal);

    internal static Surface? ByOwnName(string name)
    {
        foreach (var (prefix, s) in ByName)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return s;
        return null;
    }
}
