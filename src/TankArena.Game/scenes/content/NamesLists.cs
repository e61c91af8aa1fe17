using System.Reflection;
using System.Text;
using TankArena.Platform.Core;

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

/// <summary>The two names lists as text assets, kept in the world's services once read.</summary>
public sealed class NamesTexts
{
    private NamesTexts(TextAsset english, TextAsset arabic)
    {
        English = english;
        Arabic = arabic;
    }

    public TextAsset English { get; }
    public TextAsset Arabic { get; }

    public static NamesTexts Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var texts = new NamesTexts(new TextAsset("names_en", NamesLists.English), new TextAsset("names_ar", NamesLists.Arabic));
        world.Services.Set(texts);
        return texts;
    }
}
