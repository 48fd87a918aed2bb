/*
 * Supplies the French strings of a course, as constants where the wording is fixed and as methods
 * where a post id or course name goes in. Ids and names are joined in as given, so the caller
 * decides which one the visitor reads. Screen texts may break a line with \n, while the strings
 * for the run's log stay on one line.
 */
namespace Balade.Course;

/// <summary>Every text the visitor reads during a course, and the messages of the run's log.</summary>
public static class CourseTexts
{
    public const string Welcome = "Bienvenue au point de démarrage !\nC'est parti pour la course !";
    public const string Finished = "Vous avez fini le parcours !";
    public const string TimeUp = "Le temps imparti pour le parcours\nest terminé !";
    public const string Interrupted = "Vous avez interrompu la course !";
    public const string NoGpsFix = "Votre position GPS n'est pas encore connue.\nRéessayez dans un instant.";

    public const string LogStart = "-- Démarrage de la course";
    public const string LogStartPost = "Validation point de démarrage";
    public const string LogGpsHelp = "Aide GPS";
    public const string LogFinished = "-- Fin de la course";
    public const string LogTimeUp = "-- Fin de la course chronométrée";
    public const string LogInterrupted = "-- Interruption de la course";

    public static string Found(string id) => "Bravo, vous avez trouvé\nle point " + id;

    /// <summary>
    /// Expects the id of the post just reached, not of the one being looked for, since the sentence
    /// names the point the visitor stands at.
    /// </summary>
    public static string WrongOrder(string id) => "Non, ce n'est pas le bon point à trouver\nCe point est le " + id;

    public static string AlreadyValidated(string id) => "Le point " + id + " a déjà été validé";

    public static string NotInCourse(string id) => "Désolé, le point " + id + " n'est pas dans le parcours";

    public static string UnknownCourse(string name) => "Le parcours " + name + " est introuvable.";

    public static string MissingMap(string name) => "La carte du parcours " + name + " n'a pas pu être chargée.";

    /// <summary>
    /// CourseStart picks this whenever MapFrame.TryCreate returns null, so it also covers a pixel
    /// rectangle without size.
    /// </summary>
    public static string MapNotReferenced(string name) => "La carte du parcours " + name + " n'est pas géoréférencée.";

    public static string LogValidated(string id) => "Validation point " + id;

    public static string LogRepeated(string id) => "Doublon/revalidation point " + id;

    public static string LogError(string id) => "Erreur point " + id;
}
