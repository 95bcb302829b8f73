using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Slides a flash along its own −z at 10 units per second and takes it out of play (back to its launcher's pool) once it is below world z = 12.</summary>
public sealed class DestroyFlash : Component
{
    private const float EndZ = 12f;

    /// <summary>Units per second along the object's own z axis; fixed.</summary>
    public int speed { get; } = -10;

    protected override void Update()
    {
        Transform.Translate(new Vector3(0f, 0f, speed * Runtime.Time.DeltaTime), Space.Self);
        if (Transform.Position.Z < EndZ) Runtime.Retire(Object);
    }
}
