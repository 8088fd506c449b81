using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.RealtimeDb;

/// <summary>What the tree expects of its durable rows, on each store.</summary>
public class TreeStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorbel-treestore-" + Guid.NewGuid().ToString("N"));

    /// <summary>Opens the store of this test; called again on the same rows for a restart.</summary>
    protected virtual Task<Func<ITreeStore>> PrepareAsync()
    {
        Directory.CreateDirectory(folder);
        var connectionString = $"Data Source={Path.Combine(folder, "tree.db")};Pooling=False";
        return Task.FromResult<Func<ITreeStore>>(() => new SqliteTreeStore(connectionString));
    }

    [StoreFact]
    public async Task Rows_load_in_code_point_order_and_a_subtree_delete_takes_only_that_subtree()
    {
        var open = await PrepareAsync();
        string[] paths = ["a", "a/b", "a/b/c", "a/b/c/d", "a/b0", "a/bc", "a/b-", "a/B", "a/_", "a/가", "a/é", "b"];
        using (var store = open())
        {
            Commit(store, new TreeStoreBatch([], [], paths.Select(p => new TreeRow(p, $"\"{p}\"")).ToList()));
            // A path written twice in one batch keeps the later value.
            Commit(store, new TreeStoreBatch([], [], [new TreeRow("b", "1"), new TreeRow("b", "2")]));
            Assert.Equal(paths.Order(StringComparer.Ordinal), store.LoadAll().Select(r => r.Path));
            Assert.Equal("2", store.LoadAll().Single(r => r.Path == "b").Json);

            Commit(store, new TreeStoreBatch(["a"], ["a/b"], [new TreeRow("a/b/new", "3")]));
        }
        // Reopened: the commits were durable.
        using (var store = open())
        {
            Assert.Equal(
                ["a/B", "a/_", "a/b-", "a/b/new", "a/b0", "a/bc", "a/é", "a/가", "b"],
                store.LoadAll().Select(r => r.Path));
        }
    }

    /// <summary>A commit as the tree makes it: on a shared store, within the node's turn.</summary>
    private static void Commit(ITreeStore store, TreeStoreBatch batch)
    {
        using var turn = (store as ISharedTreeStore)?.EnterTurn(_ => { });
        store.Commit([batch]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
    }
}
