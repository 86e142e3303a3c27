using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Keeps the renderers under this object drawn <see cref="offset"/> orders above those of <see cref="follow"/>.</summary>
public class OrderSetting : Behaviour
{
    public SceneObject? follow;
    public int offset;

    public static IEnumerable<MeshRenderer> GetSkeletonRenderers(SceneObject go) => go.GetComponentsInChildren<MeshRenderer>();

    protected override void Frame()
    {
        var order = GetSkeletonRenderers(follow ?? throw new InvalidOperationException("OrderSetting: 'follow' is not set.")).First().SortingOrder;
        foreach (var renderer in GetSkeletonRenderers(Owner))
            renderer.SortingOrder = order + offset;
    }
}
