namespace Engine;

/// <summary>What a host draws with; called once per frame after late update.</summary>
public interface IRenderer
{
    void Render();
}
