using System.Reflection;
using System.Text;

namespace TankArena.Scenes.Content;

/// <summary>
/// The bot names lists, one first name per line. The .txt files next to this class are the source;
/// the game project embeds them under the resource names below.
/// </summary>
public static class NamesLists
{
    public const string EnglishResource = "TankArena.Scenes.Content.names_en.txt";
    public const string ArabicResource = "TankArena.Scenes.Content.names_ar.txt";

    /// <summary>Common English and international first names.</summary>
    public static string English => Read(typeof(NamesLists).Assembly, EnglishResource);

    /// <summary>Common Arabic first names in Latin letters.</summary>
    public static string Arabic => Read(typeof(NamesLists).Assembly, ArabicResource);

    internal static string Read(Assembly assembly, string resourceName)
    {
        using var stream = assembly.GetManifestResourceStream(resourceName);
        if (stream is null)
        {
            var present = assembly.GetManifestResourceNames();
            string found = present.Length == 0 ? "none" : string.Join(", ", present);
            throw new InvalidOperationException(
                $"Names list resource '{resourceName}' is not embedded in assembly '{assembly.GetName().Name}' " +
                $"(embedded resources: {found}). The project file must embed scenes/content/*.txt with " +
                "LogicalName 'TankArena.Scenes.Content.<file name>'.");
        }

        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        // A checkout with CRLF line endings must still give one name per line.
        return reader.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal);
    }
}
