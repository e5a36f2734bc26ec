using Gyrotops.Engine;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Game.Core;

/// <summary>A level asset (plain data, not a scene component).</summary>
public class Level
{
    /// <summary>Builds the level in the scene; nothing in the base.</summary>
    public virtual void InitiliazeLevel()
    {
    }
}

/// <summary>Sets the road colours, sky and fog for the stored level (the game controller does).</summary>
public interface ILevelTheming
{
    void SetRoadSkybox();
}

/// <summary>One runner level: the template holding its road and pieces.</summary>
public class EX_Level : Level
{
    /// <summary>The object template of the level's road and pieces.</summary>
    public GameObject? LevelTemplate;

    /// <summary>Who themes the road; when unset, the first active <see cref="ILevelTheming"/> in the loaded scenes.</summary>
    public ILevelTheming? Theming { get; set; }

    /// <summary>The copy of <see cref="LevelTemplate"/> placed by the last <see cref="InitiliazeLevel"/>.</summary>
    public GameObject? Built { get; private set; }

    /// <summary>Themes the road, then places a copy of the template at the template's own pose.</summary>
    public override void InitiliazeLevel()
    {
        ResolveTheming()?.SetRoadSkybox();
        if (LevelTemplate is null)
        {
            return; // no road to build
        }

        var pose = LevelTemplate.Transform;
        Built = GameObject.Instantiate(LevelTemplate, pose.Position, pose.Rotation);
        ReserveBodies(Built);
    }

    // Pieces that wait with their body switched off (a gem's shards) get it when they fly: a
    // spare simulation body is kept ready for each, so taking them during the run adds nothing.
    private static void ReserveBodies(GameObject built)
    {
        var bodies = new List<Rigidbody>();
        built.GetComponentsInChildren(bodies, includeInactive: true);
        var off = 0;
        foreach (var rb in bodies)
        {
            if (!rb.Enabled)
            {
                off++;
            }
        }

        if (off > 0 && built.Runtime is { } runtime)
        {
            runtime.Physics.ReserveSpareBodies(off);
        }
    }

    /// <summary>The theming hook used by <see cref="InitiliazeLevel"/>.</summary>
    protected virtual ILevelTheming? ResolveTheming() => Theming ?? Runtime.Current?.FindObjectOfType<ILevelTheming>();
}
