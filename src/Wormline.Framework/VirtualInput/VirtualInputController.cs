using Wormline.Framework;
namespace Wormline.Framework.VirtualInput;

/// <summary>A source of virtual input that can be paused.</summary>
[QualifiedName("Core.VirtualInput.VirtualInputController")]
public abstract class VirtualInputController : BaseController
{
    protected bool IsActive;

    public void PauseInputController() => IsActive = false;
    public void ResumeInputController() => IsActive = true;
}
