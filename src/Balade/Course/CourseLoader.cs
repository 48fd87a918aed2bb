using System.Globalization;
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Net;
using Balade.Platform.Scene;

namespace Balade.Course;

/// <summary>Where the course comes from and how long a silent server is waited for.</summary>
public sealed record CourseLoaderOptions
{
    public const string DefaultServerFolder = "co_tar-velle/";

    /// <summary>The content server's base URL, ending with "/".</summary>
    public required string BaseUrl { get; init; }

    public string ServerFolder { get; init; } = DefaultServerFolder;

    public required CourseStore Store { get; init; }

    /// <summary>A transfer that receives nothing for this long fails and the cached copy is used.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public long MaxDocumentBytes { get; init; } = 4L << 20;

    public long MaxPictureBytes { get; init; } = 64L << 20;

    /// <summary>Seconds since the app started, written after "?v" so that no cache between serves an old copy.</summary>
    public Func<double> SecondsSinceStart { get; init; } = () => 0;
}

/// <summary>Where the course document in use came from.</summary>
public enum CourseSource
{
    None,
    Server,
    Cache,
}

/// <summary>
/// Loads the course document and its map pictures from the content server, keeping a copy of each in the
/// course folder for offline runs. A download replaces the cached copy only once it has been read
/// successfully (a document that parses, a picture that decodes), and atomically; any failure (an HTTP
/// error, a page that is not a course document, a cut or stalled transfer) falls back to the cached copy.
/// Run <see cref="Run"/> as a routine; <see cref="IsDone"/> tells when the results are final.
/// </summary>
public sealed class CourseLoader(CourseLoaderOptions options, Logger log)
{
    public const string NoFilesMessage = "Pas de fichiers trouvés pour la course d'orientation";

    public bool IsDone { get; private set; }

    public CourseSource Source { get; private set; }

    /// <summary>The course model, or null when neither the server nor the cache gave a usable document.</summary>
    public CourseDocument? Document { get; private set; }

    public Dictionary<string, ParcoursImage> Images { get; } = new(StringComparer.Ordinal);

    public IEnumerator<Wait?> Run()
    {
        var store = options.Store;
        log.Info("----- ManageCourseOrientation - Start");
        log.Info("\n----- ManageCourseOrientation - path : " + store.Folder + "\n");

        using (var request = HttpRequest.Get(Url("course_orientation.xml"), new HttpGetOptions { IdleTimeout = options.StallTimeout, MaxBytes = options.MaxDocumentBytes }))
        {
            yield return Wait.For(request);
            Document = Downloaded(request);
        }

        if (Document is not null)
        {
            Source = CourseSource.Server;
        }
        else if ((Document = Cached()) is not null)
        {
            Source = CourseSource.Cache;
        }
        else
        {
            log.Error(NoFilesMessage);
            IsDone = true;
            yield break;
        }

        log.Info("----- ManageCourseOrientation - ImageList: " + Document.Images.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var entry in Document.Images)
        {
            if (!CourseNames.IsPlainName(entry.Id))
            {
                log.Error($"CourseLoader.Run: the map picture id '{entry.Id}' (line {entry.Line}) is not a plain name; it is not used as a file name or URL");
                log.Error("Image " + entry.Id + " n'a pas pu être trouvée");
                continue;
            }

            Texture2D? texture;
            using (var request = HttpRequest.Get(Url(CourseNames.UrlPart(entry.Id) + CourseStore.PictureExtension), new HttpGetOptions { IdleTimeout = options.StallTimeout, MaxBytes = options.MaxPictureBytes }))
            {
                yield return Wait.For(request);
                texture = DownloadedPicture(request, entry.Id) ?? CachedPicture(entry.Id);
            }

            if (texture is null)
            {
                log.Error("Image " + entry.Id + " n'a pas pu être trouvée");
                continue;
            }

            // Without pixel reference points the geographic ones frame the whole picture.
            var image = new ParcoursImage
            {
                mTexture = texture,
                mGPSCoords = entry.GpsCoords,
                mPixelCoords = entry.PixelCoords ?? new Vector4(0, texture.Height, texture.Width, 0),
            };
            Images[entry.Id] = image;
            log.Info("----- GPSCoord: " + image.mGPSCoords.ToString("G", CultureInfo.InvariantCulture));
        }

        log.Info("----- ManageCourseOrientation - PointsList: " + Document.Posts.Count.ToString(CultureInfo.InvariantCulture));
        var courses = CourseTypes.All.SelectMany(Document.CoursesOf).ToList();
        log.Info("----- ManageCourseOrientation - ParcoursList: " + courses.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var course in courses)
        {
            log.Info("Parcours name: " + course.mName);
        }

        IsDone = true;
    }

    private string Url(string file) =>
        options.BaseUrl + options.ServerFolder + file + "?v" + ((float)options.SecondsSinceStart()).ToString(CultureInfo.InvariantCulture);

    private CourseDocument? Downloaded(HttpRequest request)
    {
        if (!request.Succeeded)
        {
            log.Error(request.Error);
            return null;
        }

        var text = request.Text;
        CourseDocument document;
        try
        {
            document = CourseDocumentReader.Parse(text, request.Url);
        }
        catch (CourseDocumentException e)
        {
            log.Error("CourseLoader.Run: the downloaded course document is not used: " + e.Message);
            return null;
        }

        log.Info("----- ManageCourseOrientation - Text: " + text);
        try
        {
            options.Store.WriteDocument(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"CourseLoader.Run: the course document cannot be cached in {options.Store.Folder}: {e.Message}");
        }

        return document;
    }

    private CourseDocument? Cached()
    {
        if (!options.Store.TryReadDocument(out var text, out var error))
        {
            log.Info("CourseLoader.Run: no cached course document: " + error);
            return null;
        }

        try
        {
            return CourseDocumentReader.Parse(text, options.Store.DocumentFile);
        }
        catch (CourseDocumentException e)
        {
            log.Error("CourseLoader.Run: the cached course document is not used: " + e.Message);
            return null;
        }
    }

    private Texture2D? DownloadedPicture(HttpRequest request, string id)
    {
        if (!request.Succeeded)
        {
            log.Error($"CourseLoader.Run: the map picture {id}: {request.Error}");
            return null;
        }

        if (!request.TryGetTexture(out var texture, out var error) || texture is null)
        {
            log.Error($"CourseLoader.Run: the map picture {id} from the server is not used: {error}");
            return null;
        }

        try
        {
            options.Store.WritePicture(id, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"CourseLoader.Run: the map picture {id} cannot be cached: {e.Message}");
        }

        return texture;
    }

    private Texture2D? CachedPicture(string id)
    {
        if (!options.Store.TryReadPicture(id, out var bytes, out _))
        {
            return null;
        }

        if (!ImageDecoder.TryDecode(bytes, id + CourseStore.PictureExtension, out var texture, out var error))
        {
            log.Error($"CourseLoader.Run: the cached map picture {id} is not used: {error}");
            return null;
        }

        return texture;
    }
}
