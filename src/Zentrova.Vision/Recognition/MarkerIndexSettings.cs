namespace Zentrova.Vision.Recognition;

/// <summary>Tuning of the marker index. The defaults are what the recognition service runs with.</summary>
public sealed record MarkerIndexSettings
{
    /// <summary>
    /// Marker pictures are scaled down to this longer side before their features are taken: about the
    /// size a marker has in a snapshot 854 pixels high, so that ORB finds the same corners in both.
    /// </summary>
    public int MarkerMaxSide { get; init; } = 320;

    /// <summary>
    /// Features kept per marker, a third from the picture itself and the rest from its views. Every
    /// feature costs about 32 bytes in memory, so this is what 100,000 markers weigh.
    /// </summary>
    public int MarkerFeatures { get; init; } = 1050;

    /// <summary>
    /// Foreshortened views of every marker picture whose features are kept beside the picture's own:
    /// each value squeezes the picture to that share of its height along 0, 45, 90 and 135 degrees, as
    /// a card tilted by about 50 degrees (0.65) looks; ORB's own tolerance covers the angles between.
    /// </summary>
    public double[] ViewSqueezes { get; init; } = [0.65];

    /// <summary>Size of the foreshortened views against the marker's working size (<see cref="MarkerMaxSide"/>).</summary>
    public double ViewScale { get; init; } = 1.0;

    /// <summary>
    /// Pyramid levels ORB searches in each foreshortened view (the front features use 8). Three keep a
    /// view's features at the sizes a steeply seen card shows, and cost a third less than eight.
    /// </summary>
    public int ViewLevels { get; init; } = 3;

    /// <summary>Snapshots larger than this are scaled down first (the app sends 854 pixels high).</summary>
    public int QueryMaxSide { get; init; } = 1000;

    public int QueryFeatures { get; init; } = 2000;

    /// <summary>How many of the best-scoring markers get the quick geometric verification.</summary>
    public int Candidates { get; init; } = 100;

    /// <summary>How many of those also get full descriptor matching when the quick pass is unsure.</summary>
    public int ThoroughCandidates { get; init; } = 3;

    /// <summary>
    /// How many of the best ranked get full descriptor matching too when nothing was verified otherwise:
    /// under dim light the first ranked is often the marker with too few shared words to agree (one
    /// found 1 more of 200 dim snapshots at 10,000 markers, three no more than one).
    /// </summary>
    public int ThoroughBestRanked { get; init; } = 1;

    /// <summary>Quick-pass inliers that make a marker worth the full descriptor matching.</summary>
    public int ThoroughFromInliers { get; init; } = 8;

    /// <summary>
    /// Largest Hamming distance of a correspondence found through a shared word, over the first 128
    /// bits of the descriptors (what the index keeps for verification).
    /// </summary>
    public int WordMatchMaxDistance { get; init; } = 32;

    /// <summary>Largest distance (over the same 128 bits) of a correspondence in the thorough pass.</summary>
    public int ThoroughMatchMaxDistance { get; init; } = 40;

    /// <summary>RANSAC inliers a homography needs before a marker counts as seen.</summary>
    public int MinInliers { get; init; } = 20;

    /// <summary>A verification with this many inliers ends the search early.</summary>
    public int ConfidentInliers { get; init; } = 30;

    public float RatioTest { get; init; } = 0.8f;

    public double RansacThreshold { get; init; } = 5.0;

    /// <summary>Words looked up per snapshot descriptor: its own and the nearest neighbouring ones.</summary>
    public int QueryWordsPerFeature { get; init; } = 6;

    /// <summary>
    /// Largest distance between a snapshot feature's signature bits and a marker feature's (of 40)
    /// for the marker to score through a shared word. Of a marker's true correspondences in a snapshot,
    /// 80-86 % are within 8 and 98 % within 10, steep and dim views alike; of the chance neighbours that
    /// share a word, about 30 % are within 8 and half within 10.
    /// </summary>
    public int SignatureMaxDistance { get; init; } = 8;

    /// <summary>
    /// Branches of the vocabulary tree followed down at each level when a snapshot descriptor's words are
    /// looked for; the <see cref="QueryWordsPerFeature"/> nearest words are kept of what they reach.
    /// </summary>
    public int QueryBranchesPerLevel { get; init; } = 6;

    /// <summary>Weight of a neighbouring word against the descriptor's own word.</summary>
    public float NeighbourWordWeight { get; init; } = 0.6f;

    /// <summary>
    /// A snapshot the first pass finds nothing in is looked at again stretched by this factor (2: a card
    /// tilted by 60 degrees looks square again) along each of <see cref="SteepViewAngles"/> in turn;
    /// 1 or less: no second look.
    /// </summary>
    public double SteepViewStretch { get; init; } = 2.0;

    /// <summary>
    /// Directions of the stretched looks, in degrees (0: across the picture, 90: down it), in the order
    /// tried; each costs about half a query on every snapshot not found. A card on a table is seen
    /// foreshortened down the picture; one on a wall seen from the side (0) is rarer.
    /// </summary>
    public double[] SteepViewAngles { get; init; } = [90];

    /// <summary>
    /// Size of a stretched look against the snapshot's working size: 0.71 keeps its pixels as many as
    /// the snapshot's (0.6 found 89 instead of 95 % of 55-65 degree cards at 10,000 markers).
    /// </summary>
    public double SteepViewScale { get; init; } = 0.71;

    /// <summary>Features taken from a stretched look (600 found 78 instead of 95 % of 55-65 degree cards).</summary>
    public int SteepViewFeatures { get; init; } = 1000;

    /// <summary>Words a stretched look's feature looks in, and branches it follows down the tree (3 found 82 %).</summary>
    public int SteepViewWordsPerFeature { get; init; } = 6;

    /// <summary>
    /// Weight of a marker's first-pass score added to its score in a stretched look (0: the look's own
    /// only). At 10,000 markers 1 found one more of 200 dim snapshots but four fewer steep cards, 0.5
    /// and 1.5 fewer still: off.
    /// </summary>
    public float SteepViewFirstPassWeight { get; init; }

    /// <summary>Best ranked markers a stretched look verifies (30 found one steep card fewer of 200, 100 none more).</summary>
    public int SteepViewCandidates { get; init; } = 60;

    /// <summary>Children per node of the vocabulary tree.</summary>
    public int VocabularyBranching { get; init; } = 10;

    /// <summary>
    /// Marker descriptors (an even sample) that train the vocabulary: this many per marker, at least
    /// <see cref="VocabularyTrainingDescriptors"/> and at most eight times that. A larger catalogue so
    /// gets a tree of more words, and its posting lists stay short.
    /// </summary>
    public int VocabularyTrainingPerMarker { get; init; } = 300;

    public int VocabularyTrainingDescriptors { get; init; } = 1_000_000;

    /// <summary>
    /// The vocabulary is trained again each time the catalogue has grown fourfold, until it was trained
    /// on this many markers; past that it is settled and new markers are filed under its words. Until
    /// then markers keep their full descriptors (32 bytes a feature instead of 16), so that the tree that
    /// settles is trained on a catalogue large enough to give it several hundred thousand words. A
    /// settled tree trained on fewer markers than a full training sample is trained once more when the
    /// catalogue has grown fourfold, from the markers' features taken anew (<see cref="MarkerIndex.FeatureSource"/>).
    /// </summary>
    public int VocabularyStableAt { get; init; } = 10_000;

    /// <summary>Levels of the vocabulary tree; 0 picks by the amount of training data.</summary>
    public int VocabularyDepth { get; init; }
}
