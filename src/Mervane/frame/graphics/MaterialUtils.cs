/*
 * Swaps renderers between the material they had and a replacement. One element is built per
 * renderer, and it holds both materials so that Switch can go either way.
 */
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Swapping a renderer between its material and a second one.</summary>
public static class MaterialUtils
{
    public static List<SwitchMaterialElement> CreateSwitchMaterialElements(List<Renderer> allRenderer, Material newMaterial)
    {
        ArgumentNullException.ThrowIfNull(allRenderer);
        // ToList builds the elements now, so the originals are captured during this call and not
        // when the result is first enumerated.
        return allRenderer.Select(r => new SwitchMaterialElement(r, newMaterial)).ToList();
    }

    public class SwitchMaterialElement
    {
        public Renderer renderer;
        public Material? originalMaterial;
        public Material newMaterial;

        public SwitchMaterialElement(Renderer renderer, Material newMaterial)
        {
            ArgumentNullException.ThrowIfNull(renderer);
            this.renderer = renderer;
            this.newMaterial = newMaterial;
            // Read only once, so the element must be created before the renderer gets newMaterial;
            // otherwise the earlier material is not remembered and Switch(false) cannot bring it
            // back.
            originalMaterial = renderer.material;
        }

        /// <summary>true: original → new; false: new → original; anything else is left as it is.</summary>
        public void Switch(bool value)
        {
            Material? current = renderer.material;
            if (value && current == originalMaterial)
            {
                renderer.material = newMaterial;
            }
            else if (!value && current == newMaterial)
            {
                renderer.material = originalMaterial;
            }
        }
    }
}
