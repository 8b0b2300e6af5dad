using System.Collections.Concurrent;
using Framelink.Server.Search;

namespace Framelink.Server.Bench;

/// <summary>
/// The server's index of visual words over pictures held in memory: the vocabulary trained as the server
/// trains it (a sample of up to <see cref="PictureSearch.SampleTargets"/> pictures), candidates verified
/// with the pictures' whole features as the server does after reading them from its store.
/// </summary>
internal sealed class WordSearch
{
    private readonly ConcurrentDictionary<long, Features> features = new();

    public WordSearch(IReadOnlyList<(long Id, Features Features)> pictures, WordSettings? settings = null, int sampleTargets = PictureSearch.SampleTargets,
        int? branches = null)
    {
        var sample = pictures.OrderBy(p => SearchStore.SampleOrder(p.Id)).ThenBy(p => p.Id).Take(sampleTargets).ToArray();
        Index = new VocabularyIndex(Vocabulary.Train(sample.SelectMany(p => p.Features.Descriptors).ToArray(), sample.Length, branches), settings);
        var words = new VocabularyIndex.Prepared[pictures.Count];
        Parallel.For(0, pictures.Count, i => words[i] = Index.Prepare(pictures[i].Features));
        Index.AddAll([.. pictures.Select((p, i) => (p.Id, words[i]))]);
        foreach (var (id, picture) in pictures) features[id] = picture;
    }

    public VocabularyIndex Index { get; }

    public List<Candidate> Candidates(Features query)
        => Index.Candidates(query).Select(c => new Candidate(c.TargetId, features[c.TargetId], c.Votes)).ToList();

    public List<SearchHit> Search(Features query) => PictureSearch.Rank(Candidates(query), query, Index.SureVotes, Index.Workers);
}
