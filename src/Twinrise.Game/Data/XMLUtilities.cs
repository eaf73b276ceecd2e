using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Storage;

namespace Twinrise.Game.Data;

/// <summary>
/// Reads and writes records as XML by their public field names: the root element is named after the type,
/// each field becomes a child element in declaration order, list items are named after their type ("int",
/// or the record's own name), numbers are invariant. Unknown elements and attributes are ignored on reading.
/// </summary>
public static class XMLUtilities
{
    private static readonly XmlReaderSettings ReadSettings = new()
    {
        // The files are ours; nothing in them may pull in other files.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };

    private static readonly XmlWriterSettings WriteSettings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
    };

    /// <summary>
    /// One <typeparamref name="T"/> read from the file at <paramref name="path"/>; when there is no such file,
    /// what <paramref name="onCatch"/> makes (or null). A file that cannot be read or parsed throws.
    /// </summary>
    public static T? LoadFromXML<T>(string path, Func<T>? onCatch = null) where T : class
    {
        if (!File.Exists(path)) return onCatch?.Invoke();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Read<T>(stream);
    }

    /// <summary>One <typeparamref name="T"/> read from the text of a content file.</summary>
    public static T LoadFromXML<T>(TextAsset xmlAsset) where T : class
    {
        using var reader = new StringReader(xmlAsset.Text);
        using var xml = XmlReader.Create(reader, ReadSettings);
        return (T)Serializer(typeof(T)).Deserialize(xml)!;
    }

    /// <summary>Writes <paramref name="obj"/> as <paramref name="type"/> to <paramref name="path"/>, replacing the file in one step.</summary>
    public static void WriteInXML(string path, object obj, Type type) => WriteInXML(path, obj, type, null);

    /// <summary>The XML text of a record, as it would be written to a file.</summary>
    public static string ToXML(object obj, Type type)
    {
        using var stream = new MemoryStream();
        Write(stream, obj, type);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <param name="wrapStream">Lets tests put a faulty stream between the serializer and the file.</param>
    internal static void WriteInXML(string path, object obj, Type type, Func<Stream, Stream>? wrapStream) =>
        AtomicFile.Write(path, stream => Write(wrapStream is null ? stream : wrapStream(stream), obj, type));

    private static T Read<T>(Stream stream)
    {
        using var xml = XmlReader.Create(stream, ReadSettings);
        return (T)Serializer(typeof(T)).Deserialize(xml)!;
    }

    private static void Write(Stream stream, object obj, Type type)
    {
        using var xml = XmlWriter.Create(stream, WriteSettings);
        Serializer(type).Serialize(xml, obj);
        xml.Flush();
    }

    // The serializer caches what it generates for a type constructed this way.
    private static XmlSerializer Serializer(Type type) => new(type);
}
