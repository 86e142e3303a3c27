/// <summary>The payload of a successful gate reply.</summary>
public class GateInfoVO
{
    public int areaId;
    public string[]? areaUrls;
}
