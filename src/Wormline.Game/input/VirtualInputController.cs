namespace Core.VirtualInput;

/// <summary>A source of virtual input that can be paused.</summary>
public abstract class VirtualInputController : BaseController
{
    protected bool IsActive;

    public bool Active => IsActive;

    public void PauseInputController() => IsActive = false;
    public void ResumeInputController() => IsActive = true;
}
