namespace Tintline.ServerBench;

static class Clusters
{
    /// <summary>
    /// Durable (fsync on), unlike the tests' cluster: the figures should be those of a real database. Memory settings
    /// are PostgreSQL's defaults but for shared_buffers, big enough to hold a million-entry board.
    /// </summary>
    public const string DurableSettings = "-c shared_buffers=512MB -c max_connections=300";
}
