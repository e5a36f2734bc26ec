using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;

namespace Gyrotops.Game.Core;

// TEMPORARY — delete at merge: the run operations of the controller (EX_GameManager.Run.cs)
// replace these minimal versions, which exist only so the contacts build and can be tested.
public sealed partial class EX_GameManager
{
    /// <summary>Adds gems to the run's tally.</summary>
    public void CollectGem(float gem, bool playSound, Vector3 gemPos) => collectedGemCount += gem;

    /// <summary>Knocks a gem piece away and removes it with its gem after 0.65 s.</summary>
    public void TakeGem(GameObject gem)
    {
        var body = gem.GetComponent<Rigidbody>() ?? gem.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        GameObject.Destroy(gem, 0.65f);
        var grand = gem.Transform.Parent?.Parent;
        if (grand != null)
        {
            GameObject.Destroy(grand.GameObject, 0.65f);
        }
    }

    /// <summary>Grows the top's size bonus by 0.2.</summary>
    public void AddSize() => GyrotopSize += 0.2f;
}
