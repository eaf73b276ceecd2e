namespace Twinrise.Game.Tests.Support;

/// <summary>Removal of a test's temporary folder.</summary>
internal static class TemporaryFolder
{
    /// <summary>
    /// A game run may still be writing a rendered clip into its sound cache on a worker thread when the test
    /// returns; the folder goes once it is free (a few tries), and a folder that stays busy is left to the
    /// system's temp cleaning rather than failing a test whose game behaved.
    /// </summary>
    public static void DeleteWhenFree(string folder)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(250);
            }
        }
    }
}
