using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Tintline.Game.Progress;

/// <summary>Turns plain records into the stored XML document and back.</summary>
public static class Helper
{
    static readonly XmlWriterSettings WriterSettings = new()
    {
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Replace,
        Encoding = Encoding.Unicode,
    };

    const DynamicallyAccessedMemberTypes Read = DynamicallyAccessedMemberTypes.All;

    // The records are plain public classes whose members are all kept; a build compiled ahead of time has no
    // generated serializer code, and the serializer then reads and writes them by reflection.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The record types keep all their members.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Without dynamic code the serializer works by reflection.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(LevelRecords))]
    static XmlSerializer SerializerFor<[DynamicallyAccessedMembers(Read)] T>() => new(typeof(T));

    /// <summary>Makes the saved progress's serializer (the framework keeps it), the slow part of the first save.</summary>
    internal static void WarmUp() => SerializerFor<SaveState>();

    /// <summary>The document: a utf-16 declaration, the xsi/xsd namespaces on the root, two-space indentation, invariant numbers.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The record types keep all their members.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Without dynamic code the serializer works by reflection.")]
    public static string Serialize<[DynamicallyAccessedMembers(Read)] T>(T toSerialize)
    {
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture))
        using (var w = XmlWriter.Create(sw, WriterSettings))
            SerializerFor<T>().Serialize(w, toSerialize);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a document leniently: any child order, unknown elements skipped, missing ones left at their defaults.
    /// Throws <see cref="InvalidDataException"/> when the text is not a document of this record.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The record types keep all their members.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Without dynamic code the serializer works by reflection.")]
    public static T Deserialize<[DynamicallyAccessedMembers(Read)] T>(string toDeserialize)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var sr = new StringReader(toDeserialize);
            using var r = XmlReader.Create(sr, settings);
            var result = SerializerFor<T>().Deserialize(r);
            return result is T t ? t : throw new InvalidDataException("The document holds no record.");
        }
        catch (InvalidOperationException e)
        {
            // The serializer wraps the reason (bad XML, another root, an unreadable number).
            var reason = e.InnerException?.Message ?? e.Message;
            throw new InvalidDataException($"{e.Message} {reason}".Trim(), e);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
