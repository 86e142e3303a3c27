namespace Korvo.Engine;

/// <summary>One section of a multipart form: a named field, or a named file with its own file name and type.</summary>
public sealed class FormPart
{
    private FormPart(string name, byte[] data, string? fileName, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>Set for a file section.</summary>
    public string? FileName { get; }

    public string? ContentType { get; }

    /// <summary>A text field, sent as UTF-8.</summary>
    public static FormPart Field(string name, string value) =>
        new(name, System.Text.Encoding.UTF8.GetBytes(value), null, null);

    public static FormPart File(string name, byte[] data, string fileName, string contentType = BytesUpload.OctetStream)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        return new(name, data, fileName, contentType);
    }
}
