namespace Pelorin.Services.Sql;

/// <summary>The database's tables were made by a newer build than this one: running on them could lose what the
/// newer build keeps, so the store does not open.</summary>
public sealed class SchemaVersionException(string message) : Exception(message);
