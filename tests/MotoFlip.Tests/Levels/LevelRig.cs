using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Tests.Levels;

/// <summary>A headless game with one level built into its scene, switched on as a run would.</summary>
internal sealed class LevelRig : IDisposable
{
    public LevelRig(LevelFile level, bool activate = true, Action<Scene>? more = null)
    {
        Runner = new GameRunner();
        Runner.Start(scene =>
        {
            Root = LevelBuilder.Build(level);
            more?.Invoke(scene);
        });
        if (activate) Root.SetActive(true);
    }

    public GameRunner Runner { get; }
    public GameObject Root { get; private set; } = null!;
    public LevelInfo Info => Root.GetComponent<LevelInfo>()!;

    public GameObject Piece(string id) => Info.Pieces[id];

    /// <summary>Every object of the level carrying <paramref name="tag"/>, active or not.</summary>
    public List<GameObject> Tagged(string tag) => [.. All(Root).Where(o => o.Tag == tag)];

    public static IEnumerable<GameObject> All(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in All(child.GameObject)) yield return o;
    }

    /// <summary>A level file of a ground strip and a finish, with more pieces after them.</summary>
    public static LevelFile With(string pieces = "", string theme = "island") => LevelFile.Parse($$"""
        { "name": "Rig", "theme": "{{theme}}", "start": [0, 0], "pieces": [
            { "id": "ground", "type": "ground", "profile": [[-10, 0], [200, 0]] },
            { "id": "finish", "type": "finish", "x": 190 }{{(pieces.Length > 0 ? ", " + pieces : "")}} ] }
        """, "rig.json");

    public static string ShippedFile(string name) => Path.Combine(AppContext.BaseDirectory, "Levels", name);

    public void Dispose() => Runner.Dispose();
}
