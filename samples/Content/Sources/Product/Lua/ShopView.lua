-- The shop window: a buy button, and the back key returns to the module below.
function DoInit() self.Anim = ViewAnimantion.None end

function OnBuyClick(sender) print("ShopView: OnBuyClick") end

function Update()
    if Input.GetKeyUp(KeyCode.Escape) then
        print("ShopView: back")
        self:ReturnBack()
    end
end
