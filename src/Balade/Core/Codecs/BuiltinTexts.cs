using System.Collections.Frozen;
using System.Globalization;

namespace Balade.Core.Codecs;

/// <summary>
/// The texts of the app's own screens (the built-in templates' buttons, the download screen, the location
/// line), in French and English. A visit's document still overrides a template's text through its text
/// setter; these are what shows when it does not. Any other language reads the French text, as the
/// document's own texts do.
/// </summary>
public static class BuiltinTexts
{
    public const string French = "fr";
    public const string English = "en";

    public const string Previous = "Previous";
    public const string Next = "Next";
    public const string Close = "Close";
    public const string More = "More";
    public const string Play = "Play";
    public const string Preparing = "Preparing";
    public const string PreparationFailed = "PreparationFailed";
    public const string VisitNotOnServer = "VisitNotOnServer";
    public const string Retry = "Retry";
    public const string Restart = "Restart";
    public const string UpdateKeptInstalled = "UpdateKeptInstalled";

    /// <summary>The languages every built-in text is written in.</summary>
    public static IReadOnlyList<string> Languages { get; } = [French, English];

    private static readonly FrozenDictionary<string, (string Fr, string En)> Texts = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        [Previous] = ("Précédent", "Previous"),
        [Next] = ("Suivant", "Next"),
        [Close] = ("Fermer", "Close"),
        [More] = ("En savoir plus", "Learn more"),
        [Play] = ("Jouer", "Play"),
        [Preparing] = ("Préparation de la balade…", "Preparing the visit…"),
        [PreparationFailed] = ("La balade n’a pas pu être préparée. Vérifiez la connexion, puis réessayez.", "The visit could not be prepared. Check the connection, then try again."),
        [VisitNotOnServer] = ("La balade « {0} » n’est pas sur le serveur de contenu.", "The visit \"{0}\" is not on the content server."),
        [Retry] = ("Réessayer", "Try again"),
        [Restart] = ("Recommencer", "Start over"),
        [UpdateKeptInstalled] = (
            "La mise à jour de la balade n’a pas pu être faite : la version installée est utilisée. Nouvel essai au prochain démarrage.",
            "The visit could not be updated: the installed version is used. It will try again at the next start."),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The keys of every built-in text.</summary>
    public static IEnumerable<string> Keys => Texts.Keys;

    public static bool Has(string key) => Texts.ContainsKey(key);

    /// <summary>Whether the built-in texts are written in that language (else they read in French).</summary>
    public static bool Speaks(string? language) => language is French or English;

    /// <summary>The text in the visitor's language.</summary>
    public static string Get(string key) => Get(key, VisitContext.Current?.CurrentLanguage);

    /// <summary>The text in <paramref name="language"/>, French for any language but English; "" for an unknown key.</summary>
    public static string Get(string key, string? language)
    {
        if (!Texts.TryGetValue(key, out var text))
        {
            return string.Empty;
        }

        return language == English ? text.En : text.Fr;
    }

    /// <summary>A text with places ({0}...) filled in, in the visitor's language.</summary>
    public static string Format(string key, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), values);
}
