-- Interface texts by word: the table "UITextLanguage" maps a word to the text shown for it.

LanguageCtrl = LanguageCtrl or {}

--- The text for word, or word itself when the table has none.
function LanguageCtrl.GetUITextLanguage(word)
    if word == nil then return "" end
    local row = ConfigAsset and ConfigAsset.TryGetById("UITextLanguage", word)
    local text = row and row.text
    if type(text) == "string" and text ~= "" then return text end
    return word
end

return LanguageCtrl
