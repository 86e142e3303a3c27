namespace Korvo.Engine;

/// <summary>
/// The sorting order of a mesh (e.g. a skeleton) that scenes and components such as the system's order
/// keeper arrange. The desktop hosts draw no meshes: only the order is kept.
/// </summary>
public class MeshRenderer : Behaviour
{
    public int SortingOrder { get; set; }
}
