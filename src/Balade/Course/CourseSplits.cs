namespace Balade.Course;

/// <summary>One post of the results: when it was found (null when it was not) and how far from it the visitor stood.</summary>
public sealed record Split(int Number, string PostId, string Name, TimeSpan? Cumulative, TimeSpan? Leg, GpsSample Position, double? Distance, bool IsFar)
{
    public bool Found => Cumulative.HasValue;
}

/// <summary>
/// The splits of a run. An "imposé" course lists its posts in course order; the other kinds list them in
/// the order they were found, then the posts not found. A validation is flagged far from its post when the
/// visitor's fix was more than <see cref="FarDistanceMetres"/> from it beyond the fix's own accuracy.
/// </summary>
public static class CourseSplits
{
    public const double FarDistanceMetres = 50;

    public static IReadOnlyList<Split> Compute(CourseRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var firstValidation = new Dictionary<string, PostValidation>(StringComparer.Ordinal);
        foreach (var v in run.Validations)
        {
            firstValidation.TryAdd(v.PostId, v);
        }

        IEnumerable<Poste> order = run.Type == CourseTypes.Impose
            ? run.Posts
            : run.Posts.Where(p => firstValidation.ContainsKey(p.mId)).OrderBy(p => firstValidation[p.mId].Elapsed)
                .Concat(run.Posts.Where(p => !firstValidation.ContainsKey(p.mId)));
        var splits = new List<Split>();
        var previous = TimeSpan.Zero;
        var number = 0;
        foreach (var post in order)
        {
            number++;
            if (!firstValidation.TryGetValue(post.mId, out var validation))
            {
                splits.Add(new Split(number, post.mId, post.mName, null, null, GpsSample.None, null, false));
                continue;
            }

            var distance = run.DistanceToPost(validation);
            var far = distance is { } d && d - validation.Position.Accuracy > FarDistanceMetres;
            splits.Add(new Split(number, post.mId, post.mName, validation.Elapsed, validation.Elapsed - previous, validation.Position, distance, far));
            previous = validation.Elapsed;
        }

        return splits;
    }
}
