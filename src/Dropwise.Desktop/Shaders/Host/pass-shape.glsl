// The shape of the widget a vertex belongs to, handed to the fragment stage unchanged.
layout(location = 8) in vec2 dwLocalIn;
layout(location = 9) in vec4 dwRectIn;
layout(location = 10) in vec4 dwShapeIn;
layout(location = 11) in vec4 dwFillIn;
layout(location = 12) in vec4 dwOutlineIn;
layout(location = 13) in vec4 dwExtraIn;

out vec2 dwLocal;
flat out vec4 dwRect;
flat out vec4 dwShape;
flat out vec4 dwFill;
flat out vec4 dwOutline;
flat out vec4 dwExtra;

void dw_passShape()
{
    dwLocal = dwLocalIn;
    dwRect = dwRectIn;
    dwShape = dwShapeIn;
    dwFill = dwFillIn;
    dwOutline = dwOutlineIn;
    dwExtra = dwExtraIn;
}
