/*
 * Opens the lock file directly in a temporary save folder to see what a second open, a reopening
 * after release and a folder of the same name lead to.
 */
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Store;

namespace SpotDiff.Engine.Tests.Store;

/// <summary>The exclusive open that keeps a second copy off the save folder, told apart from other failures.</summary>
public sealed class LockFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_held_lock_is_told_as_held_and_is_free_again_once_let_go()
    {
        PrivateFiles.CreateFolder(_temp.Saves);
        var path = _temp.File("prefs.lock");
        using (PrivateFiles.OpenLock(path))
        {
            // Both opens come from this one process, so the lock has to exclude a second handle
            // and not just a second program.
            var e = Assert.Throws<LockHeldException>(() => PrivateFiles.OpenLock(path));
            Assert.True(PrivateFiles.IsHeldElsewhere(e));
            // The store takes the same lock, and reports the clash as its own exception instead of
            // opening unsaved.
            Assert.Throws<SaveFolderInUseException>(() => PreferenceStore.Open(_temp.Saves, new MemoryLog()));
        }
        using var again = PrivateFiles.OpenLock(path);
        Assert.True(again.CanWrite);
    }

    [Fact]
    public void A_folder_in_the_locks_place_is_no_held_lock()
    {
        Directory.CreateDirectory(_temp.File("prefs.lock"));
        // The exact exception type is left open; what counts is that IsHeldElsewhere does not
        // mistake it for another running copy.
        var e = Assert.ThrowsAny<IOException>(() => PrivateFiles.OpenLock(_temp.File("prefs.lock")));
        Assert.False(PrivateFiles.IsHeldElsewhere(e));
    }
}
