/*
 * Checks how DataFolder.ResolveDefault chooses between an explicit option, the environment
 * variable and the local application data folder. The collection defined here turns parallel
 * running off, and the test puts the variable's earlier value back when it ends.
 */
using Dropwise.Engine.Storage;

namespace Dropwise.Engine.Tests.Storage;

[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment;

/// <summary>Sets DROPWISE_DATA_DIR for the whole process, so it runs alone.</summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class DataFolderEnvironmentTests
{
    [Fact]
    public void The_default_folder_follows_the_environment_variable_unless_an_option_is_given()
    {
        string? before = Environment.GetEnvironmentVariable(DataFolder.DataDirVariable);
        string fromEnvironment = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "dropwise-env-data"));
        string fromOption = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "dropwise-option-data"));
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.DataDirVariable, fromEnvironment);
            Assert.Equal(fromEnvironment, DataFolder.ResolveDefault(null));
            Assert.Equal(fromOption, DataFolder.ResolveDefault(fromOption));

            Environment.SetEnvironmentVariable(DataFolder.DataDirVariable, null);
            // DoNotVerify gives the path even if the folder does not exist. The result may still
            // be empty, and then there is no expected path to compare.
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (local.Length > 0)
                Assert.Equal(Path.Combine(local, "Dropwise"), DataFolder.ResolveDefault(null));
        }
        finally
        {
            // Runs even when an assertion fails; a null here removes the variable again if it was
            // not set before.
            Environment.SetEnvironmentVariable(DataFolder.DataDirVariable, before);
        }
    }
}
