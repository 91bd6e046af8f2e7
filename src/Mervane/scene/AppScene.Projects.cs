using Mervane.Engine;
using Mervane.Projects;

namespace Mervane.Scene;

public static partial class AppScene
{
    /// <summary>The templates of the loaded models' shared materials: opaque and transparent.</summary>
    private static void ConfigureProjects(ProjectManager projectManager)
    {
        ModelShaders.EnsureRegistered();
        projectManager.defaultMaterial = new Material(Shader.Find("Standard")!) { name = "Model default" };
        projectManager.transparencyMaterial = new Material(Shader.Find(ModelShaders.Transparent)!) { name = "Model transparent" };
    }
}
