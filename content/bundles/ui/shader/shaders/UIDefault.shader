Shader "UI/Default"
// interface images: texture times vertex colour, alpha blended
