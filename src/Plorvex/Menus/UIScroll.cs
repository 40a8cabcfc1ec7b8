using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// A horizontal carousel of loadout items (characters or guns): the content object's children side by side at
/// equal width, stepped one at a time by the arrows or a swipe, eased into place with a bounce at either end.
/// It reports the item under it to the <see cref="SelectionManager"/> while that item is owned.
/// </summary>
public sealed class UIScroll : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float BounceDistance = 75f;
    public const float EaseFactor = 0.2f;

    public int childCount;
    public float width;
    public float currentPosX;
    public RectTransform? scrollRect;
    public Vector2 targetPos;
    public int selectedChild;
    [SceneValue] public SelectionManager? selection;
    [SceneValue] public bool isGun;
    [SceneValue] public Settings? sett;
    [SceneValue] public string itemPrefix = string.Empty;
    public Vector2 startPos;

    public enum DraggedDirection
    {
        Up = 0,
        Down = 1,
        Right = 2,
        Left = 3,
    }

    /// <summary>The object name of the item under the carousel (owned or not).</summary>
    public string CurrentItemName =>
        selectedChild >= 0 && selectedChild < Transform.ChildCount ? Transform.GetChild(selectedChild).GameObject.Name : string.Empty;

    /// <summary>Whether the item under the carousel is still locked.</summary>
    public bool CurrentItemLocked => selectedChild > 0 && !IsUnlocked(selectedChild);

    protected override void OnEnable()
    {
        scrollRect = GetComponent<RectTransform>();
        childCount = Transform.ChildCount;
        width = childCount > 0 && scrollRect?.GetChild(0) is { } first ? first.SizeDelta.X : 0f;
        currentPosX = 0f;
        selectedChild = 0;
        // The strip snaps to the first item, which the loadout starts from: left where it was, it would show one
        // item while the index and the preview name another.
        if (scrollRect is not null)
        {
            scrollRect.AnchoredPosition = Vector2.Zero;
        }
        targetPos = Vector2.Zero;
        startPos = targetPos;
        CheckLocked();
    }

    protected override void LateUpdate()
    {
        if (scrollRect is not null)
        {
            // The ease closes a fifth of the gap per 1/60 s of real time, whatever the frame rate.
            var share = 1f - MathF.Pow(1f - EaseFactor, World.Clock.UnscaledDeltaTime * 60f);
            scrollRect.AnchoredPosition = Vector2.Lerp(scrollRect.AnchoredPosition, targetPos, share);
        }
    }

    /// <summary>Each item's lock follows the save record: shown while the item is not owned, hidden once it is.</summary>
    public void CheckLocked()
    {
        for (var i = 1; i < childCount; i++)
        {
            var item = Transform.GetChild(i);
            // Sub-object 0 of every item is its lock.
            if (item.ChildCount > 0)
            {
                item.GetChild(0).GameObject.SetActive(!IsUnlocked(i));
            }
        }
    }

    public void GoRight()
    {
        if (scrollRect is null)
        {
            return;
        }
        if (selectedChild < childCount - 1)
        {
            currentPosX -= width;
            targetPos = new Vector2(currentPosX, 0f);
            selectedChild++;
            SetCurrentSelected();
        }
        else
        {
            Bounce(currentPosX - BounceDistance);
        }
    }

    public void GoLeft()
    {
        if (scrollRect is null)
        {
            return;
        }
        if (selectedChild >= 1)
        {
            currentPosX += width;
            targetPos = new Vector2(currentPosX, 0f);
            selectedChild--;
            SetCurrentSelected();
        }
        else
        {
            Bounce(currentPosX + BounceDistance);
        }
    }

    public void ResetPos() => targetPos = startPos;

    /// <summary>Puts the item named <paramref name="name"/> under the carousel at once, if it is there and owned (or free).</summary>
    public bool ShowItem(string name)
    {
        for (var k = 0; k < Transform.ChildCount; k++)
        {
            if (Transform.GetChild(k).GameObject.Name != name)
            {
                continue;
            }
            if (k > 0 && !IsUnlocked(k))
            {
                return false;
            }
            selectedChild = k;
            currentPosX = -k * width;
            targetPos = new Vector2(currentPosX, 0f);
            if (scrollRect is not null)
            {
                scrollRect.AnchoredPosition = targetPos;
            }
            SetCurrentSelected();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Springs back to the resting place of the current item, not to wherever the content is: a press at the end
    /// while the last step still eases would otherwise leave the carousel resting between two items.
    /// </summary>
    private void Bounce(float overshootX)
    {
        targetPos = new Vector2(currentPosX, scrollRect!.AnchoredPosition.Y);
        scrollRect.AnchoredPosition = new Vector2(overshootX, 0f);
    }

    public void SetCurrentSelected()
    {
        if (selection is null)
        {
            return;
        }
        var k = selectedChild;
        if (k == 0 || IsUnlocked(k))
        {
            var name = Transform.GetChild(k).GameObject.Name;
            if (isGun)
            {
                selection.gun = name;
            }
            else
            {
                selection.character = name;
            }
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
    }

    public void OnEndDrag(PointerEventData data)
    {
        // Screen y grows downwards; a swipe up is a positive y here.
        var drag = data.Position - data.PressPosition;
        var vector = new Vector3(drag.X, -drag.Y, 0f);
        var direction = GetDragDirection(vector.LengthSquared() > 0f ? Vector3.Normalize(vector) : Vector3.Zero);
        switch (direction)
        {
            case DraggedDirection.Right:
                GoLeft();
                break;
            case DraggedDirection.Left:
                GoRight();
                break;
        }
    }

    /// <summary>Horizontal only when |x| is strictly larger than |y|; a zero or diagonal swipe counts as vertical.</summary>
    public DraggedDirection GetDragDirection(Vector3 dragVector)
    {
        DraggedDirection direction;
        if (MathF.Abs(dragVector.X) > MathF.Abs(dragVector.Y))
        {
            direction = dragVector.X > 0f ? DraggedDirection.Right : DraggedDirection.Left;
        }
        else
        {
            direction = dragVector.Y > 0f ? DraggedDirection.Up : DraggedDirection.Down;
        }
        World.Log.LogDebug("Carousel swipe: {Direction}", direction);
        return direction;
    }

    private bool IsUnlocked(int child)
    {
        var unlocked = sett?.saveGame.unlockedItems;
        return unlocked is { Count: > 0 } && unlocked.Contains(itemPrefix + (child - 1).ToString(CultureInfo.InvariantCulture));
    }
}
