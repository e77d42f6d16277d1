using Microsoft.Data.Sqlite;

namespace Solvane.Server;

/// <summary>
/// One SQLite file of the server in its data folder: where it lies, and a fresh open connection per call
/// (no pooling, so a closed service leaves the file free).
/// </summary>
internal sealed class SqliteFile
{
    readonly string mConnection;

    public string path { get; }

    public SqliteFile(string dataDir, string fileName)
    {
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, fileName);
        mConnection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
    }

    public SqliteConnection Open()
    {
        var db = new SqliteConnection(mConnection);
        db.Open();
        return db;
    }
}
