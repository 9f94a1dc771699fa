using MotoFlip.Platform.Core;
using MotoFlip.Track;
using System.Numerics;

namespace MotoFlip.Levels;

/// <summary>The look of a level's pieces and of its theme's scenery (drawn once the drawing layer is in).</summary>
internal sealed class LevelArt(LevelFile level)
{
    public LevelFile Level { get; } = level;

    public void Ground(GameObject o, LevelFile.Ground g) { }
    public void Ramp(GameObject o, LevelFile.Ramp r, Vector2[] surface) { }
    public void Box(GameObject o, LevelFile.Box b) { }
    public void Water(GameObject o, LevelFile.Water w) { }
    public void Checkpoint(GameObject o, LevelFile.Checkpoint cp, M_Change change) { }
    public void FinishArch(GameObject o, LevelFile.Finish f, GameObject confetti) { }
    public void Container(GameObject o, LevelFile.Trigger t, M_Change change) { }
    public void Hoop(GameObject o, LevelFile.Trigger t) { }
    public void Explosion(GameObject blast, GameObject box) { }
    public void Path(GameObject o, LevelFile.PathRide p) { }
    public void Prop(GameObject o, LevelFile.Prop p) { }
    public void Decoration(GameObject o, LevelFile.Decoration d) { }
    public void Scenery(GameObject group) { }
}
