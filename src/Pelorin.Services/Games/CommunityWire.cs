namespace Pelorin.Services.Games;

/// <summary>An upload of a level by its share code.</summary>
public sealed record CommunityUpload(string Code);

/// <summary>A listed upload: its id, its par from the server's solver, its code as the server spells it and its board.</summary>
public sealed record CommunityUploadAnswer(long Id, int Par, bool ParIsFewest, string Code, string Board);

/// <summary>A refused upload: the sentence, a stable reason ("checksum", "not_solvable", "duplicate", "too_many", "busy"...)
/// and, for a duplicate, the id of the level already listed.</summary>
public sealed record CommunityRefusal(string Error, string Reason, long? Id = null);

/// <summary>One community level as the lists show it.</summary>
public sealed record CommunityLevelAnswer(long Id, string Code, int Pits, int Par, string Board, string MakerId, DateTimeOffset CreatedAt,
    long Plays, long Thumbs, bool ThumbedByMe);

/// <summary>A page of a list; <see cref="Next"/> is the start of the next page, null on the last.</summary>
public sealed record CommunityListAnswer(IReadOnlyList<CommunityLevelAnswer> Levels, int? Next);

/// <summary>The maker's queue of reported levels.</summary>
public sealed record CommunityReportedAnswer(IReadOnlyList<CommunityLevelAnswer> Levels);

/// <summary>The day's community pick: the best-rated level of the day before (UTC dates).</summary>
public sealed record CommunityPickAnswer(string Day, CommunityLevelAnswer Level);
