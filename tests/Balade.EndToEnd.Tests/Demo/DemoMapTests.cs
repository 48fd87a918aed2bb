using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>
/// The demo's park map in the real window, as a visitor uses it: opened from the welcome screen, two POIs
/// opened by a tap on their marker and closed again, one reached with Tab and opened with Enter, the language
/// switched to English on the map, and the map closed with Escape back to the welcome screen. Screens are
/// compared with their references at 1280 × 720 and 1920 × 1080, and the dumps say what each shows.
/// </summary>
public sealed class DemoMapTests : IDisposable
{
    private const string Welcome = "Root/MainCanvas/MainLayer/Accueil";
    private const string Map = "Root/Main3DLayer/Carte";
    private const string Pages = Map + "/MapCanvas/Pages";

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-map-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_visitor_opens_POIs_by_tap_and_by_keyboard_and_switches_the_map_to_english()
    {
        var script = new DemoScript(_folder, "map")
            .Line($"waitfor {Welcome}/Card/Languages/MapButton timeout=90").Line("wait 0.6")
            .Line($"click {Welcome}/Card/Languages/MapButton")
            .Line($"waitfor {Map}/MapCanvas/Back timeout=30").Line("wait 2")
            .Dump("map-fr").Shot("map-fr")
            .Line($"click {Map}/RootPOIs/rocaigle/Canvas/Etiquette")
            .Line($"waitfor {Pages}/POIrocaigle/Close timeout=10").Line("wait 0.6")
            .Dump("poi-rocaigle").Shot("poi-rocaigle")
            .Line($"click {Pages}/POIrocaigle/Close").Line("wait 0.6")
            .Line($"click {Map}/RootPOIs/laroque/Canvas/Etiquette")
            .Line($"waitfor {Pages}/POIlaroque/Close timeout=10").Line("wait 0.6")
            .Dump("poi-laroque")
            .Line("key Escape").Line("wait 0.6")
            .Line("key Tab").Line("wait 0.3").Line("key Tab").Line("wait 0.3").Line("key Tab").Line("key Tab").Line("wait 1.5")
            .Dump("map-focus").Shot("map-focus")
            .Line("key Enter")
            .Line($"waitfor {Pages}/POIdolmen/Close timeout=10").Line("wait 0.6")
            .Dump("poi-keyboard")
            .Line("key Escape").Line("wait 0.6")
            .Line($"click {Map}/MapCanvas/LangEn").Line("wait 0.3")
            .Line("key Home").Line("wait 2")
            .Dump("map-en").Shot("map-en")
            .Line("resize 1920 1080").Line("wait 1")
            .Shot("map-en-1920x1080")
            .Line("resize 1280 720").Line("wait 0.6")
            .Line("key Escape").Line("wait 0.6")
            .Dump("back")
            .Line("quit");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(3), "--script", script.Write(), "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("map-fr", "Maison du parc", "Belvédère du Roc de l’Aigle", "Hameau de La Roque", "Retour", "Touchez un point");
        script.Shows("poi-rocaigle", "Belvédère du Roc de l’Aigle", "quatre cents mètres", "Retour à la carte");
        script.Shows("poi-laroque", "Hameau de La Roque", "sentier en lacets");
        script.Shows("poi-keyboard", "Dolmen du Devès", "cinq mille ans");
        script.Shows("map-en", "Park house", "Roc de l'Aigle viewpoint", "La Roque hamlet", "Back", "Tap a point");
        script.DoesNotShow("map-en", "Maison du parc");
        script.Shows("back", "Park map", "Start the visit");
        Assert.Contains("MapPointer.Pick: rocaigle", output, StringComparison.Ordinal);
        Assert.Contains("MapPointer.Pick: laroque", output, StringComparison.Ordinal);
        Assert.Contains("MapPointer.FocusNext: dolmen", output, StringComparison.Ordinal);
        foreach (var shot in new[] { "map-fr", "poi-rocaigle", "map-focus", "map-en", "map-en-1920x1080" })
        {
            DemoRun.LooksLikeItsReference(shot, "Map/" + shot);
        }
    }
}
