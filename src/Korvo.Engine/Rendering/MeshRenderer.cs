namespace Korvo.Engine;

/// <summary>A renderer of a mesh (e.g. a skeleton); drawn by sorting order, lower first.</summary>
public class MeshRenderer : Behaviour
{
    public int SortingOrder { get; set; }
}
