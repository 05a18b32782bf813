namespace Springbeat.Engine;

/// <summary>Fills the input state once per frame: what is held now and where the pointer is.</summary>
public interface IInputSource
{
    void Fill(InputState state);
}
