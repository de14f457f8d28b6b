using CityDrive.Engine;

namespace CityDrive.Damage;

/// <summary>A static prop that becomes a free physical body once hit harder than <see cref="forceRequired"/>.</summary>
public sealed class PropDamage : Behaviour
{
    public float forceRequired = 2f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.Length() <= forceRequired) return;
        var body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (body != null && body.IsKinematic) body.IsKinematic = false;
    }
}
