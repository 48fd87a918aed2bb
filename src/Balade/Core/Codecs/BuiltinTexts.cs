/*
 * Turns a text key and a language code into French or English wording, with figures filled in on
 * request. The one-argument Get and Format take the language from VisitContext.Current at each
 * call, so a language change shows in the next text read, while strings already handed out keep
 * their wording; with no current context the language is null and the text is French. Each lookup
 * ends in the two-argument Get, which reads a table built once at type initialization and frozen.
 * Format and FormatIn then fill the places under the invariant culture, so a decimal point stays a
 * point in French too.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace Balade.Core.Codecs;

/// <summary>
/// The texts of the app's own screens (the built-in templates' buttons, the download screen, the map, the location
/// overlay's readout), in French and English. A visit's document still overrides a template's text through its text
/// setter; these are what shows when it does not. Any other language reads the French text, as the
/// document's own texts do.
/// </summary>
public static class BuiltinTexts
{
    /// <summary>
    /// Matches the manager's default language code. Both codes must stay compile-time constants,
    /// because Speaks uses them as patterns.
    /// </summary>
    public const string French = "fr";
    public const string English = "en";

    /// <summary>
    /// The constants from here on are the table's keys, compared by exact case. A constant added
    /// without a row in Texts still compiles, but Get answers it with an empty string.
    /// </summary>
    public const string Previous = "Previous";
    public const string Next = "Next";
    public const string Close = "Close";
    public const string More = "More";
    public const string Play = "Play";
    public const string Preparing = "Preparing";
    public const string PreparationFailed = "PreparationFailed";
    /// <summary>
    /// Has a place for the visit, so it must be read through Format or FormatIn; plain Get would
    /// leave "{0}" visible on the screen.
    /// </summary>
    public const string VisitNotOnServer = "VisitNotOnServer";
    public const string Retry = "Retry";
    public const string Restart = "Restart";
    public const string UpdateKeptInstalled = "UpdateKeptInstalled";
    public const string MapTitle = "MapTitle";
    public const string MapBack = "MapBack";
    public const string MapTurn = "MapTurn";
    public const string MapMove = "MapMove";
    public const string MapHelp = "MapHelp";
    public const string LanguageFr = "LanguageFr";
    public const string LanguageEn = "LanguageEn";

    // The location overlay's readout, for a tester in the field: places ({0}...) take invariant figures.
    public const string LocationNoService = "LocationNoService";
    public const string LocationNoFix = "LocationNoFix";
    /// <summary>
    /// Takes four values. {2} follows the second figure with no space between, so its value has to
    /// bring its own leading space, as LocationAccuracy and LocationAccuracyUnknown do: with 8
    /// metres and the running state, the English ends in " ±8 m (running)".
    /// </summary>
    public const string LocationFix = "LocationFix";
    public const string LocationAccuracy = "LocationAccuracy";
    public const string LocationAccuracyUnknown = "LocationAccuracyUnknown";
    /// <summary>
    /// This and the next three are bare lower-case state words without places, worded to sit inside
    /// the parentheses of LocationNoFix and LocationFix, as in "Position: none (waiting)".
    /// </summary>
    public const string LocationStopped = "LocationStopped";
    public const string LocationInitializing = "LocationInitializing";
    public const string LocationRunning = "LocationRunning";
    public const string LocationFailed = "LocationFailed";
    public const string LocationSource = "LocationSource";
    public const string LocationSourceFixed = "LocationSourceFixed";
    public const string LocationSourceSimulated = "LocationSourceSimulated";
    public const string LocationSourceGpx = "LocationSourceGpx";
    /// <summary>
    /// The factor drops trailing zeros: 2 reads "×2" and 1.5 reads "×1.5".
    /// </summary>
    public const string LocationSourceGpxFaster = "LocationSourceGpxFaster";
    /// <summary>
    /// {0} carries no number format, so an already worded source can be nested in it: the simulated
    /// source with 5 metres gives "simulated (arrow keys, shift to run), noise 5 m".
    /// </summary>
    public const string LocationSourceNoisy = "LocationSourceNoisy";
    public const string LocationSourceUnavailable = "LocationSourceUnavailable";
    public const string LocationNoPoint = "LocationNoPoint";
    public const string PointLine = "PointLine";
    public const string PointOutside = "PointOutside";
    /// <summary>
    /// The measured accuracy is rounded to whole metres and the limit keeps up to one decimal: 25.4
    /// against 20 reads "±25 m &gt; 20 m".
    /// </summary>
    public const string PointWaitingForAccuracy = "PointWaitingForAccuracy";
    public const string PointDwelling = "PointDwelling";
    /// <summary>
    /// Starts with a comma and a space because it continues another text; 3 of 10 seconds gives ",
    /// dwell 3.0 / 10 s".
    /// </summary>
    public const string PointDwellSoFar = "PointDwellSoFar";
    public const string PointFired = "PointFired";
    public const string PointFiredReArms = "PointFiredReArms";
    public const string PointFiring = "PointFiring";
    public const string PointScreenClosed = "PointScreenClosed";
    /// <summary>
    /// Takes five values: {1} and {2} are raw metres, while {0}, {3} and {4} have no number format
    /// and suit finished phrases such as PointDistance, PointDwell and PointAccuracyGate or their
    /// placeless counterparts. The leading spaces indent the line.
    /// </summary>
    public const string PointFigures = "PointFigures";
    public const string PointDistance = "PointDistance";
    public const string PointDistanceUnknown = "PointDistanceUnknown";
    public const string PointDwell = "PointDwell";
    public const string PointNoDwell = "PointNoDwell";
    public const string PointAccuracyGate = "PointAccuracyGate";
    public const string PointAnyAccuracy = "PointAnyAccuracy";

    /// <summary>The languages every built-in text is written in.</summary>
    public static IReadOnlyList<string> Languages { get; } = [French, English];

    /// <summary>
    /// Both wordings of a row must use the same place numbers, since callers pass one list of
    /// values whatever the language; an index beyond that list throws FormatException in that
    /// language alone. A third language would need a wider tuple as well as changes to Languages,
    /// Speaks and the two-argument Get.
    /// </summary>
    private static readonly FrozenDictionary<string, (string Fr, string En)> Texts = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        // Rows are set through the indexer, so a key written twice keeps its last row silently
        // instead of throwing. French comes first in each pair.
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
        [MapTitle] = ("Carte du parc", "Park map"),
        [MapBack] = ("Retour", "Back"),
        [MapTurn] = ("Tourner", "Turn"),
        [MapMove] = ("Déplacer", "Move"),
        [MapHelp] = ("Touchez un point pour l’ouvrir · Tab : point suivant · Entrée : ouvrir · Échap : fermer", "Tap a point to open it · Tab: next point · Enter: open · Escape: close"),
        [LanguageFr] = ("FR", "FR"),
        [LanguageEn] = ("EN", "EN"),
        [LocationNoService] = ("Position : pas de service de localisation", "Position: no location service"),
        [LocationNoFix] = ("Position : aucune ({0})", "Position: none ({0})"),
        [LocationFix] = ("Position : {0:0.00000}, {1:0.00000}{2} ({3})", "Position: {0:0.00000}, {1:0.00000}{2} ({3})"),
        [LocationAccuracy] = (" ±{0:0} m", " ±{0:0} m"),
        [LocationAccuracyUnknown] = (" précision inconnue", " accuracy unknown"),
        [LocationStopped] = ("arrêté", "stopped"),
        [LocationInitializing] = ("en attente", "waiting"),
        [LocationRunning] = ("actif", "running"),
        [LocationFailed] = ("en échec", "failed"),
        [LocationSource] = ("Source : {0}", "Source: {0}"),
        [LocationSourceFixed] = ("fixe {0:0.#####}, {1:0.#####}", "fixed {0:0.#####}, {1:0.#####}"),
        [LocationSourceSimulated] = ("simulée (flèches, maj pour courir)", "simulated (arrow keys, shift to run)"),
        [LocationSourceGpx] = ("trace GPX {0}", "GPX track {0}"),
        [LocationSourceGpxFaster] = ("trace GPX {0} ×{1:0.##}", "GPX track {0} ×{1:0.##}"),
        [LocationSourceNoisy] = ("{0}, bruit {1:0.#} m", "{0}, noise {1:0.#} m"),
        [LocationSourceUnavailable] = ("indisponible", "unavailable"),
        [LocationNoPoint] = ("Aucun point GPS actif sur cet écran", "No active GPS point on this screen"),
        [PointLine] = ("{0} : {1}", "{0}: {1}"),
        [PointOutside] = ("dehors", "outside"),
        [PointWaitingForAccuracy] = ("dedans, attend une meilleure précision (±{0:0} m > {1:0.#} m)", "inside, waiting for a better accuracy (±{0:0} m > {1:0.#} m)"),
        [PointDwelling] = ("dedans, séjour {0:0.0} / {1:0.#} s", "inside, dwell {0:0.0} / {1:0.#} s"),
        [PointDwellSoFar] = (", séjour {0:0.0} / {1:0.#} s", ", dwell {0:0.0} / {1:0.#} s"),
        [PointFired] = ("déclenché", "fired"),
        [PointFiredReArms] = ("déclenché, réarmé au-delà de {0:0.#} m", "fired, re-armed beyond {0:0.#} m"),
        [PointFiring] = ("DÉCLENCHÉ", "FIRED"),
        [PointScreenClosed] = ("DÉCLENCHÉ (écran fermé)", "FIRED (screen closed)"),
        [PointFigures] = ("   {0} · rayon {1:0.#} m · marge {2:0.#} m · {3} · {4}", "   {0} · radius {1:0.#} m · margin {2:0.#} m · {3} · {4}"),
        [PointDistance] = ("à {0:0.0} m", "{0:0.0} m away"),
        [PointDistanceUnknown] = ("distance inconnue", "distance unknown"),
        [PointDwell] = ("séjour {0:0.#} s", "dwell {0:0.#} s"),
        [PointNoDwell] = ("sans séjour", "no dwell"),
        [PointAccuracyGate] = ("précision max {0:0.#} m", "max accuracy {0:0.#} m"),
        [PointAnyAccuracy] = ("toute précision", "any accuracy"),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The keys of every built-in text.</summary>
    public static IEnumerable<string> Keys => Texts.Keys;

    /// <summary>
    /// Tells an unknown key from a known one without reading the text; a null key throws.
    /// </summary>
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
            // An unknown key raises no exception and leaves no log line, so a mistyped key shows
            // only as missing text.
            return string.Empty;
        }

        // The match is exact: "en" gives English, while "EN", "en-GB" and null all give French.
        return language == English ? text.En : text.Fr;
    }

    /// <summary>A text with places ({0}...) filled in, in the visitor's language.</summary>
    public static string Format(string key, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), values);

    /// <summary>A text with places filled in, in <paramref name="language"/>; figures are written the invariant way.</summary>
    public static string FormatIn(string? language, string key, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, Get(key, language), values);
}
