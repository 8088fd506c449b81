using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Screens;

/// <summary>A screen ("Boot", "inGame"): builds its node tree under the given root and registers its managers.</summary>
public interface IScreen
{
    string Name { get; }

    void Build(EngineHost host, Node root);
}
