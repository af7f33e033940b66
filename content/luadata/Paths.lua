----------------------- auto generate code --------------------------
Paths = { }
function Paths:getData(key)
	if self.datas == nil then
		return nil
	end
	return self.datas[key]
end
function Paths:init()
	self.datas = {}
	self.datas[1] = {ID = 1, path = "{\"pathID\":1,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":2.594},{\"Arrivetime\":2.671},{\"Arrivetime\":2.615},{\"Arrivetime\":2.565}],\"totalTime\":10.445,\"aboutBoss\":false,\"wayPos\":[{\"x\":-100,\"y\":0,\"z\":700},{\"x\":130,\"y\":0,\"z\":740},{\"x\":360,\"y\":0,\"z\":670},{\"x\":590,\"y\":0,\"z\":720},{\"x\":820,\"y\":0,\"z\":700}]}"}
	self.datas[2] = {ID = 2, path = "{\"pathID\":2,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":3.856},{\"Arrivetime\":3.962},{\"Arrivetime\":3.941},{\"Arrivetime\":3.848}],\"totalTime\":15.607,\"aboutBoss\":false,\"wayPos\":[{\"x\":820,\"y\":0,\"z\":560},{\"x\":590,\"y\":0,\"z\":535},{\"x\":360,\"y\":0,\"z\":595},{\"x\":130,\"y\":0,\"z\":540},{\"x\":-100,\"y\":0,\"z\":560}]}"}
	self.datas[3] = {ID = 3, path = "{\"pathID\":3,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":1.784},{\"Arrivetime\":1.849},{\"Arrivetime\":1.839},{\"Arrivetime\":1.78}],\"totalTime\":7.252,\"aboutBoss\":false,\"wayPos\":[{\"x\":-100,\"y\":0,\"z\":430},{\"x\":130,\"y\":0,\"z\":460},{\"x\":360,\"y\":0,\"z\":390},{\"x\":590,\"y\":0,\"z\":455},{\"x\":820,\"y\":0,\"z\":430}]}"}
	self.datas[4] = {ID = 4, path = "{\"pathID\":4,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":5.13},{\"Arrivetime\":5.208},{\"Arrivetime\":5.255},{\"Arrivetime\":5.154}],\"totalTime\":20.748,\"aboutBoss\":false,\"wayPos\":[{\"x\":820,\"y\":0,\"z\":830},{\"x\":590,\"y\":0,\"z\":810},{\"x\":360,\"y\":0,\"z\":855},{\"x\":130,\"y\":0,\"z\":800},{\"x\":-100,\"y\":0,\"z\":830}]}"}
	self.datas[5] = {ID = 5, path = "{\"pathID\":5,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":2.737},{\"Arrivetime\":2.796},{\"Arrivetime\":2.782},{\"Arrivetime\":2.729}],\"totalTime\":11.044,\"aboutBoss\":false,\"wayPos\":[{\"x\":820,\"y\":0,\"z\":500},{\"x\":590,\"y\":0,\"z\":535},{\"x\":360,\"y\":0,\"z\":475},{\"x\":130,\"y\":0,\"z\":530},{\"x\":-100,\"y\":0,\"z\":500}]}"}
	self.datas[6] = {ID = 6, path = "{\"pathID\":6,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":4.217},{\"Arrivetime\":4.279},{\"Arrivetime\":4.261},{\"Arrivetime\":4.206}],\"totalTime\":16.964,\"aboutBoss\":false,\"wayPos\":[{\"x\":-100,\"y\":0,\"z\":630},{\"x\":130,\"y\":0,\"z\":600},{\"x\":360,\"y\":0,\"z\":650},{\"x\":590,\"y\":0,\"z\":605},{\"x\":820,\"y\":0,\"z\":630}]}"}
	self.datas[7] = {ID = 7, path = "{\"pathID\":7,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":2.103},{\"Arrivetime\":2.161},{\"Arrivetime\":2.15},{\"Arrivetime\":2.099}],\"totalTime\":8.513,\"aboutBoss\":false,\"wayPos\":[{\"x\":820,\"y\":0,\"z\":770},{\"x\":590,\"y\":0,\"z\":795},{\"x\":360,\"y\":0,\"z\":735},{\"x\":130,\"y\":0,\"z\":790},{\"x\":-100,\"y\":0,\"z\":770}]}"}
end

Paths:init()
