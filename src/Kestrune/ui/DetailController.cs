using Kestrune.Engine;

namespace Kestrune;

/// <summary>Shows a detail box with <see cref="detailInfo"/> while the pointer rests on its widget.</summary>
public sealed class DetailController
{
    public Widget detailPage;
    public Text detailPageText;
    public string detailInfo = "";
    public readonly Widget owner;

    public DetailController(Widget owner, Widget detailPage, Text detailPageText)
    {
        this.owner = owner;
        this.detailPage = detailPage;
        this.detailPageText = detailPageText;
        owner.raycastTarget = true;
        owner.userData = this;
        owner.OnPointerEnter += Enter;
        owner.OnPointerExit += Exit;
    }

    /// <summary>Places the box beside the owner; without it the box stays where it was built.</summary>
    public HoverBox? box;

    void Enter()
    {
        // an empty box says nothing
        if (string.IsNullOrEmpty(detailInfo)) return;
        detailPageText.text = detailInfo;
        box?.PlaceNextTo(owner, detailInfo);
        detailPage.SetActive(true);
    }

    void Exit() => detailPage.SetActive(false);
}

/// <summary>Shows a page while the pointer rests on its widget.</summary>
public sealed class OnPointerController
{
    public Widget page;

    public OnPointerController(Widget owner, Widget page)
    {
        this.page = page;
        owner.raycastTarget = true;
        owner.OnPointerEnter += () => this.page.SetActive(true);
        owner.OnPointerExit += () => this.page.SetActive(false);
    }
}
