using Microsoft.Data.Sqlite;

namespace Tintline.TestSupport;

/// <summary>Changes a database file from outside the game, as a damaged or older file would come.</summary>
public static class SqliteFile
{
    public static void Execute(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
