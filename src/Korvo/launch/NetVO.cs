using System.Text.Json.Nodes;

/// <summary>The envelope of a gate server reply; <see cref="ret"/> 0 means success.</summary>
public class NetVO
{
    public int ret;
    public long st;
    public string? errorMessage;
    public JsonNode? data;
}
