/// <summary>Keeps its object's world orientation fixed whatever its parent does (set after every frame tick).</summary>
public sealed class BillboardScript : Behaviour
{
    protected override void LateUpdate() => transform.rotation = Quaternion.Identity;
}
