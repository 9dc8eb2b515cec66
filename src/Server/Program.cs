using OrvanKite.Server;

// dotnet run --project src/Server [-- --urls http://127.0.0.1:50000] [--data-dir DIR] [--db "Host=…"] [--static-dir DIR] [--seed-rivals content/bundle/ghosts.json]
try
{
    var app = RankingServer.Create(args);
    await app.RunAsync();
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (System.Data.Common.DbException e)
{
    // The message only: a connection string may hold a password.
    Console.Error.WriteLine("Could not open the database: " + e.Message);
    return 3;
}
